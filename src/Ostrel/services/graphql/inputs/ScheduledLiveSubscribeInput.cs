/*
 * Names the scheduled live video for PrasiltScheduledLiveSubscribeMutation to subscribe to.
 */
namespace Ostrel.Services;

public sealed class ScheduledLiveSubscribeInput : GraphQLInputObject
{
    public string? VideoId
    {
        get => Field<string>("video_id");
        set => _fields["video_id"] = value;
    }
}
