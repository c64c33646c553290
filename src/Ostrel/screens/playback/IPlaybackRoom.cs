using Ostrel.Services;

namespace Ostrel.Screens;

/// <summary>
/// What playback asks of the shared room: whether the viewer is in one, its playlist, and the room manager and media
/// synchronizer calls that keep the room in step. The rooms layer fills it; until then <see cref="NoPlaybackRoom"/> answers.
/// </summary>
public interface IPlaybackRoom
{
    bool IsInRoom { get; }

    bool IsHost { get; }

    /// <summary>The room's playlist as a section, walked by next and previous while in a room.</summary>
    SectionStore.Section? Playlist { get; }

    void UpdateRoomMediaId(string? mediaId);

    void SynchronizerPlay(string? mediaId);

    void SynchronizerPause();

    void SynchronizerResume();

    void SynchronizerSeek(float fraction);
}
