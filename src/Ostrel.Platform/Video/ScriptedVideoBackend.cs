/*
 * Stands in for a real player backend by keeping two shared stores: a queue of call lines and a
 * table from player handle to registered pointer and callbacks. A test lets the code under test
 * call New and SetCallback, then drives the Send methods, which look the handle up through With
 * and invoke the matching callback before returning. A Send for a handle that has no registration,
 * or whose player was deleted, throws InvalidOperationException. Both stores are concurrent
 * collections and the counters use Interlocked, so calls may arrive from several threads.
 */
using System.Collections.Concurrent;

namespace Ostrel.Platform.Video;

/// <summary>
/// A video backend for tests: records every call as a line ("Play 1 url 0 0 False") and sends the reports a test
/// asks for, on the calling thread, with the managed pointer each player registered.
/// </summary>
public sealed class ScriptedVideoBackend : IVideoPlayerBackend
{
    private readonly ConcurrentDictionary<nint, (nint Managed, VideoPlayerCallbacks Callbacks)> players = new();
    private readonly ConcurrentQueue<string> calls = new();
    private long nextHandle;
    private int surfaceUpdates;

    /// <summary>When set, <see cref="New"/> answers 0.</summary>
    public bool FailNew { get; set; }

    public BandwidthSampleCallback? BandwidthCallback { get; private set; }

    /// <summary>
    /// Copies the queue on each read, so a list taken earlier does not grow with later calls.
    /// </summary>
    public IReadOnlyList<string> Calls => calls.ToArray();

    public int SurfaceUpdates => Volatile.Read(ref surfaceUpdates);

    /// <summary>
    /// The space after the name keeps longer names out: "Play" matches "Play 1 ..." but not
    /// "PlayDash 1 ...". The equality test catches lines without arguments, such as "SetCallback".
    /// </summary>
    public IEnumerable<string> CallsNamed(string name) => Calls.Where(call => call == name || call.StartsWith(name + " ", StringComparison.Ordinal));

    /// <summary>
    /// Empties only the call lines; registered players, the handle counter and the surface update
    /// count stay.
    /// </summary>
    public void ClearCalls() => calls.Clear();

    public void SetBandwidthCallback(BandwidthSampleCallback callback)
    {
        BandwidthCallback = callback;
        // The recorded name differs from the method's: "SetCallback" stands for the bandwidth
        // callback, while the per-player registration is recorded as "SetCallbacks" with its
        // handle.
        Record("SetCallback");
    }

    public void SetExperiment(bool useAdaptiveLoadControl) => Record($"SetExperiment {useAdaptiveLoadControl}");

    public nint New()
    {
        // A failed call is recorded too, but uses up no handle: the next successful call continues
        // the numbering.
        if (FailNew)
        {
            Record("New 0");
            return 0;
        }
        // The increment comes first, so handles run 1, 2, 3 and never collide with 0, the failure
        // answer. Deleted handles are not reused.
        nint handle = (nint)Interlocked.Increment(ref nextHandle);
        Record($"New {handle}");
        return handle;
    }

    public void Delete(nint handle)
    {
        // Once removed, the handle makes the Send methods throw. An unknown handle is ignored here
        // but still recorded.
        players.TryRemove(handle, out _);
        Record($"Delete {handle}");
    }

    public void SetCallback(nint handle, nint managed, VideoPlayerCallbacks callbacks)
    {
        // Registering again for the same handle replaces the earlier pointer and callbacks.
        players[handle] = (managed, callbacks);
        Record($"SetCallbacks {handle}");
    }

    public void Play(nint handle, string mediaUrl, long startMs, long durationMs, bool loop) => Record($"Play {handle} {mediaUrl} {startMs} {durationMs} {loop}");

    public void PlayDash(nint handle, string manifest, long startMs, long durationMs, bool loop) => Record($"PlayDash {handle} {manifest} {startMs} {durationMs} {loop}");

    public void PlayLive(nint handle, string mpdUrl, string manifest) => Record($"PlayLive {handle} {mpdUrl} {manifest}");

    public void Pause(nint handle) => Record($"Pause {handle}");

    public void Resume(nint handle) => Record($"Resume {handle}");

    public void Stop(nint handle) => Record($"Stop {handle}");

    public void RequestProgress(nint handle) => Record($"RequestProgress {handle}");

    public void SeekTo(nint handle, float position) => Record($"SeekTo {handle} {position}");

    public void SetAudioDisabled(nint handle, bool disabled) => Record($"SetAudioDisabled {handle} {disabled}");

    /// <summary>
    /// Records only the length; the matrix values do not appear in the line.
    /// </summary>
    public void SetAudioEngineListenerRotation(nint handle, float[] matrix, int length) => Record($"SetAudioEngineListenerRotation {handle} {length}");

    /// <summary>
    /// Takes at most length entries: a, b, c with length 2 is recorded as "a,b".
    /// </summary>
    public void SetLoggingExtra(nint handle, string[] extras, int length) => Record($"SetLoggingExtra {handle} {string.Join(',', extras.Take(length))}");

    /// <summary>
    /// The returned action ignores its argument and leaves no call line; its effect shows only in
    /// SurfaceUpdates.
    /// </summary>
    public Action<int> SurfaceUpdateFunc() => _ => Interlocked.Increment(ref surfaceUpdates);

    public string? SendProjection(nint handle, string projection) => With(handle, p => p.Callbacks.ProjectionChanged(p.Managed, projection));

    public void SendStereoMode(nint handle, string mode) => With(handle, p => p.Callbacks.StereoModeChanged(p.Managed, mode));

    public void SendChannels(nint handle, int configuration) => With(handle, p => p.Callbacks.AudioChannelConfigurationChanged(p.Managed, configuration));

    public void SendState(nint handle, int state) => With(handle, p => p.Callbacks.PlayerStateChanged(p.Managed, state));

    public void SendSize(nint handle, int textureName, int width, int height) => With(handle, p => p.Callbacks.VideoSizeChanged(p.Managed, textureName, width, height));

    public void SendFirstFrame(nint handle) => With(handle, p => p.Callbacks.RenderedFirstFrame(p.Managed));

    public void SendProgress(nint handle, long durationMs, long positionMs, long bufferMs) => With(handle, p => p.Callbacks.Progress(p.Managed, durationMs, positionMs, bufferMs));

    public void SendError(nint handle, string message) => With(handle, p => p.Callbacks.Error(p.Managed, message));

    /// <summary>Sends a report with a pointer no player registered, as a late report of a freed player would.</summary>
    public void SendStateWithPointer(nint handle, nint managed, int state) => With(handle, p => p.Callbacks.PlayerStateChanged(managed, state));

    private void Record(string call) => calls.Enqueue(call);

    /// <summary>
    /// Even a report with a foreign pointer needs a registered handle, since the callbacks are
    /// found through it.
    /// </summary>
    private void With(nint handle, Action<(nint Managed, VideoPlayerCallbacks Callbacks)> send)
    {
        if (!players.TryGetValue(handle, out var player)) throw new InvalidOperationException($"player {handle} has no callbacks");
        send(player);
    }

    /// <summary>
    /// Used where the callback has an answer, as in SendProjection, which hands the projection
    /// chosen by the receiver back to the test.
    /// </summary>
    private T With<T>(nint handle, Func<(nint Managed, VideoPlayerCallbacks Callbacks), T> send)
    {
        if (!players.TryGetValue(handle, out var player)) throw new InvalidOperationException($"player {handle} has no callbacks");
        return send(player);
    }
}
