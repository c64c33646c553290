/*
 * Presents a mutation as a GraphQLRequest by reading its persisted id and variables from the
 * wrapped operation.
 */
namespace Ostrel.Services;

public sealed class GraphQLMutationRequest(IGraphQLOperation mutation) : GraphQLRequest
{
    public readonly IGraphQLOperation mutation = mutation;

    public override ulong GetPersistedQueryID() => mutation.GetPersistedQueryID();

    public override IReadOnlyDictionary<string, object?> GetParams() => mutation.GetParams();
}
