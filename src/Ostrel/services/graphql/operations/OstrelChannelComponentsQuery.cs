/*
 * Asks for one page of a channel's components, where the channel is named by its owner's id.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class OstrelChannelComponentsQuery : GraphQLOperationBase
{
    public string? OwnerId
    {
        get => Param<string>("owner_id");
        set => Set("owner_id", value);
    }

    /// <summary>
    /// Cursor to continue from, as taken from the previous page.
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

    public override ulong GetPersistedQueryID() => ServiceDocIds.OstrelChannelComponentsQuery;
}
