namespace Ostrel.Services;

/// <summary>Synchronous GraphQL calls; run them on a background thread.</summary>
public sealed class GraphQLService
{
    public static GraphQLService Instance { get; } = new();

    /// <summary>Raises "empty or null json response" when nothing came back.</summary>
    public GraphQLResult Query(GraphQLRequest request)
    {
        string? response = GraphQLNetworkManager.Instance.Query(request);
        if (string.IsNullOrEmpty(response))
        {
            throw new GraphQLEmptyResponseException("empty or null json response");
        }
        return new GraphQLResult(response);
    }

    /// <summary>An empty answer surfaces as the result's parse error.</summary>
    public GraphQLResult Mutate(GraphQLRequest request) => new(GraphQLNetworkManager.Instance.Query(request));
}
