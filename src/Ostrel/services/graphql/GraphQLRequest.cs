using Ostrel.Platform;
using Ostrel.ServiceContract;

namespace Ostrel.Services;

/// <summary>A request for one operation with an optional override token (sign-in runs before a session is saved).</summary>
public abstract class GraphQLRequest
{
    public string? accessToken;
    public bool useCache;

    public abstract ulong GetPersistedQueryID();

    public abstract IReadOnlyDictionary<string, object?> GetParams();

    public GraphQLRequest OverrideAccessToken(string? token)
    {
        accessToken = token;
        return this;
    }

    /// <summary>The override token, else the session's, else null.</summary>
    public string? GetAccessToken() => accessToken ?? SessionManager.SessionInfo?.GetAccessToken();

    /// <summary>The GraphQL endpoint on the configured service.</summary>
    public static string GetAPIEndpoint() =>
        ServiceSettings.Resolve(ServicePaths.GraphQL)?.AbsoluteUri ?? "https://localhost" + ServicePaths.GraphQL;
}
