/*
 * Asks for the viewer count of one live video, named by a plain top-level variable.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class LiveViewerCounterQuery : GraphQLOperationBase
{
    public string? VideoId
    {
        get => Param<string>("video_id");
        set => Set("video_id", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.LiveViewerCounterQuery;
}
