/*
 * Presents a query as a GraphQLRequest, forwarding id and variables from the operation it wraps.
 */
namespace Ostrel.Services;

public sealed class GraphQLQueryRequest(IGraphQLOperation query) : GraphQLRequest
{
    public readonly IGraphQLOperation query = query;

    public override ulong GetPersistedQueryID() => query.GetPersistedQueryID();

    public override IReadOnlyDictionary<string, object?> GetParams() => query.GetParams();
}
