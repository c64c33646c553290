/*
 * Asks for the first sections; TabsPrefetchQueries builds it with its shared page size.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class OstrelPrefetchQuery : GraphQLOperationBase
{
    public int First
    {
        get => Param<int>("first");
        set => Set("first", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.OstrelPrefetchQuery;
}
