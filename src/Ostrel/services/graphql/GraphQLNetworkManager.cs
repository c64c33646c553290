using System.Globalization;

namespace Ostrel.Services;

/// <summary>Builds the form text of one request and sends it to the GraphQL endpoint.</summary>
public sealed class GraphQLNetworkManager
{
    public static GraphQLNetworkManager Instance { get; } = new();

    public string? Query(GraphQLRequest request) =>
        NetworkRequestManager.Instance.Query(GraphQLRequest.GetAPIEndpoint(), BuildRequestText(request));

    /// <summary>"access_token=…&amp;doc_id=…&amp;variables=…", every value percent-escaped.</summary>
    public static string BuildRequestText(GraphQLRequest request) =>
        "access_token=" + Uri.EscapeDataString(request.GetAccessToken() ?? "")
        + "&doc_id=" + request.GetPersistedQueryID().ToString(CultureInfo.InvariantCulture)
        + "&variables=" + Uri.EscapeDataString(GraphQLVariables.ToJson(request.GetParams()));
}
