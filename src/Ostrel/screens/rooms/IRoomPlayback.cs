namespace Ostrel.Screens;

/// <summary>What the room's synchronizer reads of the local playback and asks of it.</summary>
public interface IRoomPlayback
{
    /// <summary>A video is the current media and its player has started.</summary>
    bool IsVideoPlaying { get; }

    long PositionMs { get; }

    /// <summary>The position as a fraction of the duration, 0 to 1.</summary>
    float Progress { get; }

    VideoPlayerObject.PlayerState State { get; }

    bool IsPaused { get; }

    /// <summary>Plays a media the room's host started: the room playlist's section, switching route when no playback route shows.</summary>
    void PlayFromRoom(string mediaId, string playbackOrigin);

    void Pause(string playbackOrigin);

    void Resume(string playbackOrigin);

    void Seek(float fraction, bool resume, string playbackOrigin);
}
