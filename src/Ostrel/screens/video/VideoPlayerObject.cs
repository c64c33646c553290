/*
 * Wraps one native player and turns its callbacks into state, events and recovery. Play, PlayDash
 * and PlayLive go through Start, which stores the call as playAction so that it can be repeated
 * after an error or a live stall. Native reports arrive in the static callbacks, where Guard
 * resolves the pointer to a player and runs its Handle method. Texture work is passed on to the
 * main thread from there, while state and progress events are raised on the reporting thread.
 * Stopping clears playAction and raises playToken, which invalidates replays still waiting.
 */
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Native;
using Ostrel.Platform.Video;
using Ostrel.Services;

namespace Ostrel.Screens;

/// <summary>
/// One native video player: its handle, texture, state and position, and the reports the native side calls back with
/// on its own threads. Engine objects are touched only on the main thread; the three progress values are exchanged
/// atomically.
/// </summary>
public sealed class VideoPlayerObject
{
    /// <summary>
    /// The native side reports these as plain integers, so the numbers must not change; HandleState
    /// maps an undefined number to INVALID.
    /// </summary>
    public enum PlayerState { INVALID = 0, IDLE = 1, PREPARE_START = 2, PREPARE_UNPAUSE = 3, PLAY = 4, PAUSE = 5, STALL = 6, END = 7 }

    public enum StreamingFormat { PROGRESSIVE = 0, DASH = 1, LIVE = 2 }

    public enum AudioChannelConfiguration { NONE = 0, STEREO = 1, TBE_4 = 2, TBE_4_2 = 3, TBE_6 = 4, TBE_6_2 = 5, TBE_8 = 6, TBE_8_2 = 7, AMBIX_4 = 8 }

    public const string TAG = "VideoPlayer";
    /// <summary>
    /// Compared with whole seconds, so a restart needs 8: 7.9 seconds truncates to 7 and still
    /// waits.
    /// </summary>
    public const int STALL_TIMEOUT = 7;

    /// <summary>Replays after errors allowed within <see cref="ERROR_RETRY_WINDOW"/> before the player gives up.</summary>
    public const int MAX_ERROR_RETRIES = 3;
    public static readonly TimeSpan ERROR_RETRY_WINDOW = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Static fields keep these delegates referenced for the life of the process. Native code holds
    /// pointers made from them, and a collected delegate would leave such a pointer dangling.
    /// </summary>
    private static readonly ProjectionChangedCallback ProjectionCallback = OnCvnProjectionChangedCallback;
    private static readonly StereoModeChangedCallback StereoCallback = OnCvnStereoModeChangedCallback;
    private static readonly PlayerIntCallback ChannelsCallback = OnAudioChannelConfigurationChangedCallback;
    private static readonly PlayerIntCallback StateCallback = OnPlayerStateChangedCallback;
    private static readonly VideoSizeChangedCallback SizeCallback = OnVideoSizeChangedCallback;
    private static readonly PlayerCallback FirstFrameCallback = OnRenderedFirstFrameCallback;
    private static readonly ProgressCallback ProgressReportCallback = OnProgressCallback;
    private static readonly PlayerErrorCallback ErrorCallback = OnErrorCallback;

    /// <summary>
    /// Set to 1 by the first constructor call, so the experiment is switched on once per process
    /// and before that player is created.
    /// </summary>
    private static int alreadySetExperiment;

    private readonly VideoPlayerHandle handle;
    private readonly int objectId;
    private readonly object retryGate = new();
    /// <summary>
    /// Times of the replays granted lately, oldest first; read and changed only under retryGate.
    /// </summary>
    private readonly Queue<DateTime> recentRetries = new();
    private ExternalTexture? texture;
    private int texName;
    /// <summary>
    /// Tells whether listeners may be given the texture yet; HandleSize and HandleFirstFrame both
    /// depend on it.
    /// </summary>
    private bool renderedFirstFrame;
    private volatile PlayerState playerState = PlayerState.IDLE;
    private long durationMs;
    private long currentPositionMs;
    private long currentBufferPositionMs;
    /// <summary>
    /// Repeats the current play from a given position in milliseconds; null means there is nothing
    /// to replay.
    /// </summary>
    private volatile Action<long>? playAction;
    private bool resumeOnHeadsetMount;
    private volatile StreamingFormat streamingFormat;
    private DateTime playerStateChangeTime;
    private volatile AudioChannelConfiguration audioChannelConfiguration;
    /// <summary>
    /// Raised by each start, stop and deactivation, so a delayed replay can tell that the play it
    /// belongs to is over.
    /// </summary>
    private int playToken;

    public VideoPlayerObject(int objectId)
    {
        if (Interlocked.Exchange(ref alreadySetExperiment, 1) == 0)
        {
            OstrelAppLib.VideoPlayerFactory_SetExperiment(true);
        }
        this.objectId = objectId;
        nint native = OstrelAppLib.VideoPlayer_New();
        // The handle registers this player in the live table, which gives it the ManagedPointer
        // that the native side passes back. That must happen before the callbacks are set, or an
        // early report would find no player.
        handle = new VideoPlayerHandle(native, this);
        if (handle.IsInvalid)
        {
            // Takes the half-built player out of the live table again before the constructor
            // throws.
            handle.Dispose();
            throw new InvalidOperationException("VideoPlayer_New");
        }
        playerStateChangeTime = Now();
        OstrelAppLib.VideoPlayer_SetCallback(handle.Handle, handle.ManagedPointer, ProjectionCallback, StereoCallback, ChannelsCallback,
            StateCallback, SizeCallback, FirstFrameCallback, ProgressReportCallback, ErrorCallback);
    }

    /// <summary>Local time for state-change stamps; tests replace it.</summary>
    public static Func<DateTime> Now { get; set; } = static () => DateTime.Now;

    /// <summary>Runs a replay after a back-off; tests replace it to run at once.</summary>
    public static Action<TimeSpan, Action> ScheduleRetry { get; set; } = static (delay, action) => Task.Delay(delay).ContinueWith(_ => action());

    public event Action<Texture>? OnTextureChanged;

    /// <summary>
    /// Raised on the thread that delivered the native report, so a handler must move to the main
    /// thread before touching engine objects. The same holds for OnProgressChanged.
    /// </summary>
    public event Action<PlayerState>? OnPlayerStateChanged;

    public event Action? OnProgressChanged;

    /// <summary>The player gave up after repeated errors (native thread); the message is the decoder's last.</summary>
    public event Action<string>? OnPlaybackFailed;

    /// <summary>
    /// The returned string goes back to the native caller, so the handler must answer
    /// synchronously.
    /// </summary>
    public Func<string, string?>? OnCvnProjectionChanged { get; set; }

    public event Action<string>? OnCvnStereoModeChanged;

    public LoggingExtra LoggingExtra { get; } = new();

    public bool RenderedFirstFrame => Volatile.Read(ref renderedFirstFrame);

    /// <summary>When the state last changed (or a live play started).</summary>
    public DateTime PlayerStateChangeTime => playerStateChangeTime;

    public static void ResetExperimentForTests() => Volatile.Write(ref alreadySetExperiment, 0);

    public static bool IsStalling(PlayerState state) => state is PlayerState.PREPARE_START or PlayerState.PREPARE_UNPAUSE or PlayerState.STALL;

    /// <summary>
    /// Prepares for a new use without starting playback. Clearing the flag holds back
    /// OnTextureChanged until a new first frame arrives, even if a texture is left from the
    /// previous play.
    /// </summary>
    public void Activate()
    {
        Volatile.Write(ref renderedFirstFrame, false);
        MainThreadExecutor.Instance.Submit(() =>
        {
            HeadsetManager.OnMount += OnHeadsetMount;
            HeadsetManager.OnUnmount += OnHeadsetUnmount;
        });
    }

    public void Deactivate()
    {
        Volatile.Write(ref renderedFirstFrame, false);
        // Goes through the same executor as the subscription in Activate, so the headset events
        // are subscribed and unsubscribed on the main thread.
        MainThreadExecutor.Instance.Submit(() =>
        {
            HeadsetManager.OnMount -= OnHeadsetMount;
            HeadsetManager.OnUnmount -= OnHeadsetUnmount;
        });
        // Both are changed before the native stop, so a replay that falls due meanwhile finds
        // itself outdated. Audio is enabled again at the end so that a muted player does not stay
        // muted for its next use.
        playAction = null;
        Interlocked.Increment(ref playToken);
        OstrelAppLib.VideoPlayer_Stop(handle.Handle);
        OstrelAppLib.VideoPlayer_SetAudioDisabled(handle.Handle, false);
    }

    /// <summary>
    /// The start position is a parameter of the stored action rather than captured, so a replay can
    /// continue where playback failed.
    /// </summary>
    public void Play(string mediaUrl, long startPositionMs, long durationMs, bool loop) =>
        Start(StreamingFormat.PROGRESSIVE, start => OstrelAppLib.VideoPlayer_Play(handle.Handle, mediaUrl, start, durationMs, loop), startPositionMs);

    public void PlayDash(string manifest, long startPositionMs, long durationMs, bool loop) =>
        Start(StreamingFormat.DASH, start => OstrelAppLib.VideoPlayer_PlayDash(handle.Handle, manifest, start, durationMs, loop), startPositionMs);

    public void PlayLive(string mpdUrl, string manifest)
    {
        // Starts the stall timer afresh; otherwise the age of an earlier state could trigger a
        // restart right after this call.
        playerStateChangeTime = Now();
        Start(StreamingFormat.LIVE, _ => OstrelAppLib.VideoPlayer_PlayLive(handle.Handle, mpdUrl, manifest), 0);
    }

    public void Pause() => OstrelAppLib.VideoPlayer_Pause(handle.Handle);

    public void Resume() => OstrelAppLib.VideoPlayer_Resume(handle.Handle);

    public void Stop()
    {
        playAction = null;
        Interlocked.Increment(ref playToken);
        OstrelAppLib.VideoPlayer_Stop(handle.Handle);
    }

    public void SeekTo(float position) => OstrelAppLib.VideoPlayer_SeekTo(handle.Handle, position);

    public void SetAudioDisabled(bool disabled) => OstrelAppLib.VideoPlayer_SetAudioDisabled(handle.Handle, disabled);

    public void RequestProgress() => OstrelAppLib.VideoPlayer_RequestProgress(handle.Handle);

    public void SetAudioEngineListenerRotation(float[] rotation) =>
        OstrelAppLib.VideoPlayer_SetAudioEngineListenerRotation(handle.Handle, rotation, rotation.Length);

    public int GetObjectId() => objectId;

    public Texture? GetTexture() => texture;

    public StreamingFormat GetStreamingFormat() => streamingFormat;

    public PlayerState GetPlayerState() => playerState;

    public long GetDurationMs() => Interlocked.Read(ref durationMs);

    public long GetCurrentPositionMs() => Interlocked.Read(ref currentPositionMs);

    public long GetCurrentBufferPositionMs() => Interlocked.Read(ref currentBufferPositionMs);

    public AudioChannelConfiguration GetAudioChannelConfiguration() => audioChannelConfiguration;

    /// <summary>
    /// Pauses in every state, but remembers only PLAY for resuming. A player that was in STALL when
    /// the headset came off is therefore paused when it is put on again.
    /// </summary>
    internal void OnHeadsetUnmount()
    {
        resumeOnHeadsetMount = playerState == PlayerState.PLAY;
        Pause();
    }

    internal void OnHeadsetMount()
    {
        if (resumeOnHeadsetMount) Resume();
        else Pause();
    }

    /// <summary>
    /// Common path of the three play methods. It forgets earlier failures, invalidates pending
    /// replays and stores the new action before the native call, so an error reported straight away
    /// already finds the right action. Logging pairs are sent here once, so values set later take
    /// effect with the next start.
    /// </summary>
    private void Start(StreamingFormat format, Action<long> play, long startPositionMs)
    {
        streamingFormat = format;
        lock (retryGate) recentRetries.Clear();
        Interlocked.Increment(ref playToken);
        playAction = play;
        string[] extras = LoggingExtra.ToArray();
        OstrelAppLib.VideoPlayer_SetLoggingExtra(handle.Handle, extras, extras.Length);
        play(startPositionMs);
    }

    /// <summary>
    /// Runs with each progress report of a live stream and restarts it after a long stall. The new
    /// time stamp gives the restarted stream a full timeout before the next attempt. These restarts
    /// do not count against the error retries.
    /// </summary>
    private void MayRestartLive()
    {
        if (!IsStalling(playerState)) return;
        DateTime now = Now();
        if ((int)(now - playerStateChangeTime).TotalSeconds <= STALL_TIMEOUT) return;
        playerStateChangeTime = now;
        Lumberjack.W(TAG, "Timeout live stalling");
        OstrelAppLib.VideoPlayer_Stop(handle.Handle);
        playAction?.Invoke(0);
    }

    /// <summary>
    /// Stops the native player and schedules a replay, or gives up when the window already holds
    /// MAX_ERROR_RETRIES replays. Errors in quick succession wait 500, 1000 and 2000 ms; a fourth
    /// within the window raises OnPlaybackFailed. After a stop there is no playAction, so the error
    /// is only logged.
    /// </summary>
    private void HandleError(string message)
    {
        Lumberjack.E(TAG, "player ", objectId, " failed: ", message);
        OstrelAppLib.VideoPlayer_Stop(handle.Handle);
        Action<long>? replay = playAction;
        if (replay == null) return;
        int retry;
        lock (retryGate)
        {
            DateTime now = Now();
            while (recentRetries.Count > 0 && now - recentRetries.Peek() > ERROR_RETRY_WINDOW) recentRetries.Dequeue();
            // The number of replays still inside the window is both the limit check and the
            // exponent of the back-off, so older failures stop lengthening the delay.
            retry = recentRetries.Count;
            if (retry < MAX_ERROR_RETRIES) recentRetries.Enqueue(now);
        }
        if (retry >= MAX_ERROR_RETRIES)
        {
            // Cleared before the event, so a handler may start a new play without having its
            // action erased afterwards.
            playAction = null;
            OnPlaybackFailed?.Invoke(message);
            return;
        }
        // Read now rather than when the delay ends, because progress reports may change it
        // meanwhile. A live action ignores the position.
        long position = GetCurrentPositionMs();
        int token = Volatile.Read(ref playToken);
        ScheduleRetry(TimeSpan.FromMilliseconds(500 << retry), () =>
        {
            // The token catches a stop or a new start during the delay. Giving up leaves the token
            // alone but clears playAction, which the reference check catches.
            if (Volatile.Read(ref playToken) == token && ReferenceEquals(playAction, replay)) replay(position);
        });
    }

    /// <summary>
    /// Rebuilds the texture wrapper on the main thread when the native name or the size changes.
    /// Going from 640x360 to 1280x720 destroys the old one and creates another, while a repeated
    /// report changes nothing. A width or height of zero leaves no texture.
    /// </summary>
    private void HandleSize(int name, int width, int height)
    {
        MainThreadExecutor.Instance.Submit(() =>
        {
            if (texture != null && (texName != name || texture.Width != width || texture.Height != height))
            {
                EngineRuntime.Destroy(texture);
                texture = null;
            }
            if (texture == null && width > 0 && height > 0)
            {
                texture = ExternalTexture.CreateExternalTexture(width, height, TextureFormat.RGBA32, false, false, name);
                texture.FilterMode = FilterMode.Bilinear;
                texture.WrapMode = TextureWrapMode.Clamp;
                texture.AnisoLevel = 1;
                texName = name;
                // Before the first frame the texture is only stored, and HandleFirstFrame
                // announces it. Size and first frame may therefore arrive in either order.
                if (renderedFirstFrame) OnTextureChanged?.Invoke(texture);
            }
        });
    }

    private void HandleFirstFrame()
    {
        MainThreadExecutor.Instance.Submit(() =>
        {
            Volatile.Write(ref renderedFirstFrame, true);
            if (texture != null) OnTextureChanged?.Invoke(texture);
        });
    }

    private void HandleProgress(long duration, long position, long buffer)
    {
        // Exchange returns the previous value, so storing and comparing are one step. The |=
        // operator evaluates its right side even when changed is already true; a short-circuiting
        // form would leave the later values unstored.
        bool changed = Interlocked.Exchange(ref durationMs, duration) != duration;
        changed |= Interlocked.Exchange(ref currentPositionMs, position) != position;
        changed |= Interlocked.Exchange(ref currentBufferPositionMs, buffer) != buffer;
        if (changed) OnProgressChanged?.Invoke();
        // Checked even when nothing changed, since a stalled stream can keep reporting the same
        // position.
        if (streamingFormat == StreamingFormat.LIVE) MayRestartLive();
    }

    private void HandleState(int state)
    {
        // Stamped before the state is published, so MayRestartLive cannot pair a new stalling
        // state with the time of the previous one. A repeated report of the same state renews the
        // stamp too.
        playerStateChangeTime = Now();
        PlayerState next = Enum.IsDefined((PlayerState)state) ? (PlayerState)state : PlayerState.INVALID;
        playerState = next;
        OnPlayerStateChanged?.Invoke(next);
    }

    private static VideoPlayerObject? Resolve(nint managed, string callback)
    {
        VideoPlayerObject? player = VideoPlayerHandle.Resolve(managed);
        if (player == null)
        {
            // A report racing a released player: there is nobody left to tell.
            Lumberjack.W(TAG, "VideoPlayer is already deallocated; ", callback, " dropped");
        }
        return player;
    }

    /// <summary>
    /// Common entry for the native callbacks: it drops reports for released players and logs
    /// exceptions from the handler instead of passing them on.
    /// </summary>
    private static void Guard(nint managed, string callback, Action<VideoPlayerObject> run)
    {
        VideoPlayerObject? player = Resolve(managed, callback);
        if (player == null) return;
        try
        {
            run(player);
        }
        catch (Exception exception)
        {
            // Never let a handler's fault unwind into the decoder's thread.
            Lumberjack.E(TAG, callback, " handler failed: ", exception);
        }
    }

    /// <summary>
    /// Returns null when the player is gone, when no handler is set, or when the handler throws,
    /// since result is assigned only after a successful call.
    /// </summary>
    private static string? OnCvnProjectionChangedCallback(nint managed, string projection)
    {
        string? result = null;
        Guard(managed, "OnCvnProjectionChanged", player => result = player.OnCvnProjectionChanged?.Invoke(projection));
        return result;
    }

    private static void OnCvnStereoModeChangedCallback(nint managed, string mode) =>
        Guard(managed, "OnCvnStereoModeChanged", player => player.OnCvnStereoModeChanged?.Invoke(mode));

    /// <summary>
    /// A number outside the enum is stored as NONE.
    /// </summary>
    private static void OnAudioChannelConfigurationChangedCallback(nint managed, int configuration) =>
        Guard(managed, "OnAudioChannelConfigurationChanged", player => player.audioChannelConfiguration =
            Enum.IsDefined((AudioChannelConfiguration)configuration) ? (AudioChannelConfiguration)configuration : AudioChannelConfiguration.NONE);

    private static void OnPlayerStateChangedCallback(nint managed, int state) => Guard(managed, "OnPlayerStateChanged", player => player.HandleState(state));

    private static void OnVideoSizeChangedCallback(nint managed, int name, int width, int height) =>
        Guard(managed, "OnVideoSizeChanged", player => player.HandleSize(name, width, height));

    private static void OnRenderedFirstFrameCallback(nint managed) => Guard(managed, "OnRenderedFirstFrame", player => player.HandleFirstFrame());

    private static void OnProgressCallback(nint managed, long duration, long position, long buffer) =>
        Guard(managed, "OnProgressCallback", player => player.HandleProgress(duration, position, buffer));

    private static void OnErrorCallback(nint managed, string message) => Guard(managed, "OnError", player => player.HandleError(message));
}
