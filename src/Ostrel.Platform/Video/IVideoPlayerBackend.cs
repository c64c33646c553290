namespace Ostrel.Platform.Video;

/// <summary>
/// The native video players: handles, plays and the reports they call back with. Reports arrive on the backend's own
/// threads. Player states are numbered INVALID 0, IDLE 1, PREPARE_START 2, PREPARE_UNPAUSE 3, PLAY 4, PAUSE 5,
/// STALL 6, END 7; channel layouts NONE 0, STEREO 1, TBE_4 2 … TBE_8_2 7, AMBIX_4 8.
/// </summary>
public interface IVideoPlayerBackend
{
    void SetBandwidthCallback(BandwidthSampleCallback callback);

    void SetExperiment(bool useAdaptiveLoadControl);

    /// <summary>A new player; 0 when none could be made.</summary>
    nint New();

    void Delete(nint handle);

    void SetCallback(nint handle, nint managed, VideoPlayerCallbacks callbacks);

    void Play(nint handle, string mediaUrl, long startMs, long durationMs, bool loop);

    void PlayDash(nint handle, string manifest, long startMs, long durationMs, bool loop);

    void PlayLive(nint handle, string mpdUrl, string manifest);

    void Pause(nint handle);

    void Resume(nint handle);

    void Stop(nint handle);

    void RequestProgress(nint handle);

    void SeekTo(nint handle, float position);

    void SetAudioDisabled(nint handle, bool disabled);

    void SetAudioEngineListenerRotation(nint handle, float[] matrix, int length);

    void SetLoggingExtra(nint handle, string[] extras, int length);

    /// <summary>The per-frame surface update, run as a render-thread event.</summary>
    Action<int> SurfaceUpdateFunc();
}
