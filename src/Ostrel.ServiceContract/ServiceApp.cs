namespace Ostrel.ServiceContract;

public static class ServiceApp
{
    /// <summary>The app's numeric identifier with the service, as decimal text.</summary>
    public const string AppId = "461809237754120";
    public const string ProjectName = "CorvaneOstrel";
    /// <summary>The remote-configuration configuration that holds the app's parameters.</summary>
    public const string ConfigName = "cvnostrel";
}
