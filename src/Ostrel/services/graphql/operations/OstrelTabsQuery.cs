/*
 * Asks for the tabs; TabsPrefetchQueries builds it with its shared page size.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class OstrelTabsQuery : GraphQLOperationBase
{
    public int First
    {
        get => Param<int>("first");
        set => Set("first", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.OstrelTabsQuery;
}
