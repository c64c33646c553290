namespace Ostrel.Services;

/// <summary>Small pieces the subscription operations share.</summary>
public static class OperationUtil
{
    /// <summary>A fresh id telling this client's subscriptions apart on the service.</summary>
    public static string GetClientSubscriptionId() => Guid.NewGuid().ToString("N");
}
