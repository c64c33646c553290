namespace Ostrel.App;

/// <summary>
/// What the shell's deep links and video-end routing ask of routes, rooms and playback. The playback layer fills it;
/// until then <see cref="UnwiredShellPlayback"/> answers.
/// </summary>
public interface IShellPlayback
{
    /// <summary>Whether the playback store is in deep-link mode.</summary>
    bool IsDeeplinkMode { get; }

    /// <summary>A playback route (fullscreen or player) is showing.</summary>
    bool IsPlaybackRouteActive { get; }

    bool IsInRoom { get; }

    bool IsRoomHost { get; }

    /// <summary>The current section has a media item after the playing one.</summary>
    bool HasNextMedia { get; }

    /// <summary>Fetches the deep link's media item and plays it fullscreen from its start position, origin "deeplink";
    /// calls <paramref name="onFetchFailed"/> when the fetch fails.</summary>
    void FetchAndPlayDeeplink(DeeplinkInfo info, Action onFetchFailed);

    /// <summary>Dispatches the end of deep-link mode to the playback store.</summary>
    void EndDeeplinkMode();

    /// <summary>Dispatches a pause with the given playback origin.</summary>
    void Pause(string playbackOrigin);

    /// <summary>Shows the grid at once, with back history.</summary>
    void ShowGrid();

    /// <summary>Shows the player at once, without adding the current address to the back history.</summary>
    void ShowPlayerReplacingHistory();

    void PlayNext(bool switchRoute, bool playInFullscreen, string playbackOrigin);
}
