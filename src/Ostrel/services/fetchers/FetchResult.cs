using Ostrel.Foundation;

namespace Ostrel.Services;

/// <summary>Reads a fetcher's model from a result, logging why when it cannot.</summary>
internal static class FetchResult
{
    public static T? Read<T>(GraphQLResult? result, string tag) where T : class
    {
        if (result == null)
        {
            Lumberjack.E(tag, "no result to read");
            return null;
        }
        if (result.HasError())
        {
            Lumberjack.E(tag, "the result has an error: ", result.GetError());
            return null;
        }
        T? model = result.GetModel<T>();
        if (model == null)
        {
            Lumberjack.E(tag, "the result cannot be read as ", typeof(T).Name);
        }
        return model;
    }

    /// <summary>An answer the service sent but the fetcher could not read fails like a failed request.</summary>
    public static void FailUnlessHandled(bool handled, bool shouldShowToast, Action? onFailure)
    {
        if (handled)
        {
            return;
        }
        if (shouldShowToast)
        {
            RequestHelper.ShowConnectionErrorToastSafely();
        }
        onFailure?.Invoke();
    }
}
