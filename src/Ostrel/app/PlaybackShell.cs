/*
 * Forwards the shell's playback questions and requests to PlaybackHelper, Routes and
 * KlintUISystem. It keeps no playback state of its own, so each property works out its answer at
 * the moment it is read. Only the deep-link path adds logic: FetchAndPlayDeeplink turns away a
 * link without a media id, has the media fetched, and starts playback through RunOnMainThread.
 */
using Ostrel.Foundation;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.UI.Core;

namespace Ostrel.App;

/// <summary>The shell's deep links and video-end routing over the playback helper, the playback store and the route table.</summary>
public sealed class PlaybackShell : IShellPlayback
{
    public const string DEEPLINK_TAB = "Deeplink";
    private const string TAG = "PlaybackShell";

    public bool IsDeeplinkMode => PlaybackHelper.PLAYBACK_STORE.IsDeeplinkMode;

    public bool IsPlaybackRouteActive => Routes.IsPlaybackRouteActive();

    public bool IsInRoom => PlaybackHelper.Room.IsInRoom;

    public bool IsRoomHost => PlaybackHelper.Room.IsHost;

    public bool HasNextMedia => PlaybackHelper.GetNextMedia() != null;

    /// <summary>Where the fetched media's play runs: the main thread, as the shell's other calls.</summary>
    public static Action<Action> RunOnMainThread { get; set; } = static job => MainThreadExecutor.Instance.Submit(job);

    public void FetchAndPlayDeeplink(DeeplinkInfo info, Action onFetchFailed)
    {
        if (string.IsNullOrEmpty(info.mediaId))
        {
            Lumberjack.W(TAG, "a deep link without a media id plays nothing: ", info);
            onFetchFailed();
            return;
        }
        // Copied out first, so the success callback captures just this number and not the whole
        // info object.
        long startMs = info.startMs;
        // Only the success callback goes through RunOnMainThread; onFetchFailed is handed over as
        // it is and runs wherever the fetcher calls it.
        MediaFetcher.Fetch(info.mediaId, null,
            media => RunOnMainThread(() => PlaybackHelper.Play(media, null, DEEPLINK_TAB, startMs, true, true, PlaybackOrigins.DEEPLINK)),
            onFetchFailed);
    }

    public void EndDeeplinkMode() => PlaybackHelper.Dispatch(new PlaybackStore.Dispatchables.UpdateDeeplinkMode(false));

    public void Pause(string playbackOrigin) => PlaybackHelper.Pause(playbackOrigin);

    public void ShowGrid() => KlintUISystem.Current.GoToRouteImmediate(Routes.GRID);

    /// <summary>
    /// Differs from ShowGrid in the extra false argument, which ShowGrid leaves out.
    /// </summary>
    public void ShowPlayerReplacingHistory() => KlintUISystem.Current.GoToRouteImmediate(Routes.PLAYER, false);

    public void PlayNext(bool switchRoute, bool playInFullscreen, string playbackOrigin) =>
        PlaybackHelper.PlayNext(switchRoute, playInFullscreen, playbackOrigin);
}
