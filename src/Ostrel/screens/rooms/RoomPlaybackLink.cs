using Ostrel.Services;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// Playback and the room, both ways: what playback asks of the room (presence, playlist, the host's calls), and what the
/// room's synchronizer reads of playback and asks of it.
/// </summary>
public sealed class RoomPlaybackLink : IPlaybackRoom, IRoomPlayback
{
    private static RoomStore? Store => RoomManager.Store();

    private static PlaybackStore? PlaybackStore => StoreFactory.Instance.Get<PlaybackStore>();

    private static MediaSynchronizer? Synchronizer => RoomManager.Current?.mediaSynchronizer;

    /// <summary>Points playback at the room and the synchronizer at playback.</summary>
    public static void Connect()
    {
        var link = new RoomPlaybackLink();
        PlaybackHelper.Room = link;
        MediaSynchronizer.Playback = link;
        RoomManager.CurrentMediaId = static () => PlaybackStore?.MediaId;
    }

    public bool IsInRoom => Store?.IsInRoom ?? false;

    public bool IsHost => Store?.IsHost ?? false;

    public SectionStore.Section? Playlist => Store?.Playlist.Section;

    public void UpdateRoomMediaId(string? mediaId) => RoomManager.UpdateRoomMediaId(mediaId);

    public void SynchronizerPlay(string? mediaId) => Synchronizer?.Play(mediaId);

    public void SynchronizerPause() => Synchronizer?.Pause();

    public void SynchronizerResume() => Synchronizer?.Resume();

    public void SynchronizerSeek(float fraction) => Synchronizer?.Seek(fraction);

    public bool IsVideoPlaying => MediaUtil.IsVideo(PlaybackStore?.Media) && MediaViewController.ExistingInstance is { } view
        && view.GetPlayerState() is not (VideoPlayerObject.PlayerState.INVALID or VideoPlayerObject.PlayerState.IDLE);

    public long PositionMs => MediaViewController.ExistingInstance?.GetVideoCurrentPositionMs() ?? 0;

    public float Progress => MediaViewController.ExistingInstance?.GetVideoProgress() ?? 0f;

    public VideoPlayerObject.PlayerState State => MediaViewController.ExistingInstance?.GetPlayerState() ?? VideoPlayerObject.PlayerState.IDLE;

    public bool IsPaused => PlaybackStore?.IsPaused ?? false;

    /// <summary>The host's media, from the media store or fetched, in the room playlist's section; the route changes only when no playback shows.</summary>
    public void PlayFromRoom(string mediaId, string playbackOrigin)
    {
        void Play(IMediaFields media) =>
            PlaybackHelper.Play(media, RoomPlaylistSection.SECTION_ID, null, 0, !Routes.IsPlaybackRouteActive(), true, playbackOrigin);

        if (PlaybackHelper.MEDIA_STORE.GetMedia(mediaId) is { } cached)
        {
            Play(cached);
            return;
        }
        MediaFetcher.Fetch(mediaId, null, Play, null);
    }

    public void Pause(string playbackOrigin) => PlaybackHelper.Pause(playbackOrigin);

    public void Resume(string playbackOrigin) => PlaybackHelper.Resume(playbackOrigin);

    public void Seek(float fraction, bool resume, string playbackOrigin) => PlaybackHelper.Seek(fraction, resume, playbackOrigin);
}
