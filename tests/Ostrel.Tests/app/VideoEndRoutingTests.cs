/*
 * Swaps the static Playback for a recorder, ends a video and compares the recorded calls. Dispose
 * puts the earlier playback back, since the property outlives the test.
 */
using Ostrel.App;

namespace Ostrel.Tests.App;

public sealed class VideoEndRoutingTests : IDisposable
{
    private readonly IShellPlayback previous = OstrelMainSceneInitialization.Playback;

    public void Dispose() => OstrelMainSceneInitialization.Playback = previous;

    /// <summary>
    /// On the playback route, a room or a next item leads to the player and neither leads to the
    /// grid. Off the route, only the room's host moves on; a guest or a lone viewer just pauses.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false, "player without history")]
    [InlineData(true, false, false, true, "player without history")]
    [InlineData(true, false, false, false, "grid")]
    [InlineData(false, true, true, true, "next switchRoute=False fullscreen=True timer_expired")]
    [InlineData(false, true, false, true, null)]
    [InlineData(false, false, false, true, null)]
    public void The_end_of_a_video_pauses_then_routes_by_route_room_and_next_item(bool onPlaybackRoute, bool inRoom, bool host, bool hasNext, string? then)
    {
        var playback = new RecordingShellPlayback { IsPlaybackRouteActive = onPlaybackRoute, IsInRoom = inRoom, IsRoomHost = host, HasNextMedia = hasNext };
        OstrelMainSceneInitialization.Playback = playback;

        OstrelMainSceneInitialization.OnVideoPlaybackEnded();

        Assert.Equal(then == null ? ["pause timer_expired"] : ["pause timer_expired", then], playback.Calls);
    }
}
