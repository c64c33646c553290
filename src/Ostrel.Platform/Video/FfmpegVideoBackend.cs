/*
 * Maps numeric handles to players and passes each call on to the player its handle names. New
 * makes a player with its handle, the calls on a player look it up through With, and Delete takes
 * it out of the table and disposes it. The surface update walks the same table once a frame and
 * lets each player present the picture that is due. The table is a concurrent dictionary, so
 * callers and the render thread share it without a lock here.
 */
using System.Collections.Concurrent;

namespace Ostrel.Platform.Video;

/// <summary>
/// The video players over Debian's ffprobe and ffmpeg as child processes: a hostile file can crash only its decoder.
/// Handles are small numbers; an unknown handle is ignored.
/// </summary>
public sealed class FfmpegVideoBackend : IVideoPlayerBackend, IDisposable
{
    private readonly FfmpegVideoOptions options;
    private readonly ConcurrentDictionary<nint, FfmpegVideoPlayer> players = new();
    private long lastHandle;
    private BandwidthSampleCallback? bandwidthCallback;

    public FfmpegVideoBackend(FfmpegVideoOptions options) => this.options = options;

    public bool UseAdaptiveLoadControl { get; private set; }

    public void SetBandwidthCallback(BandwidthSampleCallback callback) => Volatile.Write(ref bandwidthCallback, callback);

    public void SetExperiment(bool useAdaptiveLoadControl) => UseAdaptiveLoadControl = useAdaptiveLoadControl;

    public nint New()
    {
        // The count goes up before use, so the first handle is 1 and 0 stays free to mean that no
        // player was made. A deleted handle is not given out again, so a late call cannot reach a
        // newer player.
        nint handle = (nint)Interlocked.Increment(ref lastHandle);
        players[handle] = new FfmpegVideoPlayer(options);
        return handle;
    }

    public void Delete(nint handle)
    {
        // Removal hands the player to one caller only, so two Deletes of the same handle dispose
        // it once.
        if (players.TryRemove(handle, out FfmpegVideoPlayer? player)) player.Dispose();
    }

    public void SetCallback(nint handle, nint managed, VideoPlayerCallbacks callbacks) => With(handle, p => p.SetCallbacks(managed, callbacks));

    public void Play(nint handle, string mediaUrl, long startMs, long durationMs, bool loop) => With(handle, p => p.Play(mediaUrl, startMs, durationMs, loop));

    public void PlayDash(nint handle, string manifest, long startMs, long durationMs, bool loop) => With(handle, p => p.PlayDash(manifest, startMs, durationMs, loop));

    public void PlayLive(nint handle, string mpdUrl, string manifest) => With(handle, p => p.PlayLive(mpdUrl, manifest));

    public void Pause(nint handle) => With(handle, p => p.Pause());

    public void Resume(nint handle) => With(handle, p => p.Resume());

    public void Stop(nint handle) => With(handle, p => p.Stop());

    public void RequestProgress(nint handle) => With(handle, p => p.RequestProgress());

    public void SeekTo(nint handle, float position) => With(handle, p => p.SeekTo(position));

    public void SetAudioDisabled(nint handle, bool disabled) => With(handle, p => p.SetAudioDisabled(disabled));

    public void SetAudioEngineListenerRotation(nint handle, float[] matrix, int length) => With(handle, p => p.SetListenerRotation(matrix, length));

    public void SetLoggingExtra(nint handle, string[] extras, int length)
    {
        // The decoders log nothing of their own that these extras would label.
    }

    /// <summary>
    /// The event number is ignored; the table is read at each call, so players made later are
    /// covered too.
    /// </summary>
    public Action<int> SurfaceUpdateFunc() => _ =>
    {
        // Enumerating the pairs takes no lock and copies nothing, unlike Values, which snapshots them every frame.
        foreach (KeyValuePair<nint, FfmpegVideoPlayer> pair in players) pair.Value.Present();
    };

    public void Dispose()
    {
        // Keys is a snapshot, so Delete may shrink the table during the loop.
        foreach (nint handle in players.Keys) Delete(handle);
    }

    /// <summary>
    /// Runs the action on the caller's thread; the player does its own locking.
    /// </summary>
    private void With(nint handle, Action<FfmpegVideoPlayer> action)
    {
        if (players.TryGetValue(handle, out FfmpegVideoPlayer? player)) action(player);
    }
}
