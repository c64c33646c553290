using Ostrel.Foundation;

namespace Ostrel.App;

/// <summary>Stands in while no playback layer is wired: nothing plays, no route changes; each request is logged.</summary>
public sealed class UnwiredShellPlayback : IShellPlayback
{
    private const string TAG = "ShellPlayback";

    public bool IsDeeplinkMode => false;

    public bool IsPlaybackRouteActive => false;

    // Rooms are not playback: their state comes from the rooms screen whether or not playback is wired.
    public bool IsInRoom => Services.RoomPresence.IsInRoom();

    public bool IsRoomHost => Services.RoomPresence.IsHost();

    public bool HasNextMedia => false;

    public void FetchAndPlayDeeplink(DeeplinkInfo info, Action onFetchFailed) => Lumberjack.W(TAG, "no playback to open the deep link ", info);

    public void EndDeeplinkMode()
    {
    }

    public void Pause(string playbackOrigin)
    {
    }

    public void ShowGrid() => Lumberjack.D(TAG, "no route table to show the grid");

    public void ShowPlayerReplacingHistory()
    {
    }

    public void PlayNext(bool switchRoute, bool playInFullscreen, string playbackOrigin)
    {
    }
}
