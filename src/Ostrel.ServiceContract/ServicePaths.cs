namespace Ostrel.ServiceContract;

/// <summary>Paths of the content service, relative to its base address.</summary>
public static class ServicePaths
{
    public const string SessionExchange = "/method/auth.getSessionForApp";
    public const string GraphQL = "/graphql";
    public const string MobileConfig = "/mobileconfig";
    public const string AnalyticsBatch = "/analytics/batch";
    /// <summary>Media files: <c>/media/{fileId}</c>; DASH: <c>/media/dash/{mediaId}/{name}</c>; live: <c>/media/live/{mediaId}/{name}</c>.</summary>
    public const string Media = "/media";
    /// <summary>Test controls, present only when the service runs with <c>--test-controls</c>.</summary>
    public const string Control = "/_control";

    /// <summary>Written into the data folder once the service listens.</summary>
    public const string EndpointFileName = "endpoint.json";
    /// <summary>Folder under the data folder holding one JSON file per seeded phone account.</summary>
    public const string PhoneAccountsFolder = "phone-accounts";
}
