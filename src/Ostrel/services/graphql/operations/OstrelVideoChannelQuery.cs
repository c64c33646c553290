/*
 * Asks for one page of the channel content that goes with a video, chosen by its id.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class OstrelVideoChannelQuery : GraphQLOperationBase
{
    public string? VideoId
    {
        get => Param<string>("video_id");
        set => Set("video_id", value);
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

    public override ulong GetPersistedQueryID() => ServiceDocIds.OstrelVideoChannelQuery;
}
