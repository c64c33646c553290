using Ostrel.Services;

namespace Ostrel.Screens;

/// <summary>No room layer wired: presence comes from <see cref="RoomPresence"/>, there is no playlist and nothing to keep in step.</summary>
public sealed class NoPlaybackRoom : IPlaybackRoom
{
    public bool IsInRoom => RoomPresence.IsInRoom();

    public bool IsHost => RoomPresence.IsHost();

    public SectionStore.Section? Playlist => null;

    public void UpdateRoomMediaId(string? mediaId)
    {
    }

    public void SynchronizerPlay(string? mediaId)
    {
    }

    public void SynchronizerPause()
    {
    }

    public void SynchronizerResume()
    {
    }

    public void SynchronizerSeek(float fraction)
    {
    }
}
