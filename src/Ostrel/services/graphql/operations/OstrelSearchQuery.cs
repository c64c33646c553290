/*
 * Asks for one page of search results for the given text.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class OstrelSearchQuery : GraphQLOperationBase
{
    public string? Query
    {
        get => Param<string>("query");
        set => Set("query", value);
    }

    /// <summary>
    /// Cursor to continue from; it belongs to the same search text.
    /// </summary>
    public string? After
    {
        get => Param<string>("after");
        set => Set("after", value);
    }

    public int First
    {
        get => Param<int>("first");
        set => Set("first", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.OstrelSearchQuery;
}
