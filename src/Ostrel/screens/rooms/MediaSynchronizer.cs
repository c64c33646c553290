/*
 * Links one room-wide view to the local player through the static Playback hook. On the host,
 * Play, Pause, Resume and Seek send remote calls, and OnSerializeWrite publishes position,
 * progress and state. On the other players, OnRpc applies the host's calls as they arrive, while
 * OnSerializeRead stores the host's state for Follow to compare with the local player frame by
 * frame. Initialize has to run before the component is enabled, because OnEnable registers the
 * view with the network it was given. Disabling unregisters the view and forgets the stored state.
 */
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.Screens;

/// <summary>
/// Keeps everybody's playback in step with the room's host: the host's plays, pauses, resumes and seeks go out as
/// remote calls, and its position, progress and player state go out on every serialize tick; the others follow them
/// and seek when they drift more than two seconds away, at most once every two seconds.
/// </summary>
public sealed class MediaSynchronizer : Component, IRoomNetworkView
{
    public const long MAX_POSITION_DEVIATION_MS = 2000;
    public const float MIN_SECONDS_BETWEEN_SEEKS = 2f;
    public const float MIN_SECONDS_BETWEEN_STATE_CHANGES = 1f;
    public const string PLAY_RPC = "PlayOnNetwork";
    public const string PAUSE_RPC = "PauseOnNetwork";
    public const string RESUME_RPC = "ResumeOnNetwork";
    public const string SEEK_RPC = "SeekOnNetwork";
    public const string ROOM_ORIGIN = "room";
    public const string NONE_ORIGIN = "none";

    /// <summary>The room view the synchronizer is known by; the master client owns it.</summary>
    public const int VIEW_ID = 1;

    /// <summary>
    /// Gates the frame-by-frame correction in Follow; remote calls from the host are carried out
    /// even while this is false.
    /// </summary>
    public bool shouldSync = true;
    public long masterPositionMs;
    public float masterProgress;
    public VideoPlayerObject.PlayerState masterPlayerState;

    private IRoomNetwork? network;
    private float lastSeekTime = float.NegativeInfinity;
    private float lastStateChangeTime = float.NegativeInfinity;
    /// <summary>
    /// Tells a received state from the zeroed fields, since position 0 is also a valid point in a
    /// video.
    /// </summary>
    private bool hasMasterState;

    /// <summary>The local playback; the playback layer sets it.</summary>
    public static IRoomPlayback? Playback { get; set; }

    /// <summary>Clears the room's skip votes (the room manager's).</summary>
    public Action? ClearSkipVote { get; set; }

    /// <summary>Whether the local player hosts the room (the room store's answer).</summary>
    public Func<bool> IsHost { get; set; } = static () => false;

    public int ViewId => VIEW_ID;

    /// <summary>
    /// Looked up on each read, so ownership follows the master client role without registering the
    /// view again.
    /// </summary>
    public int OwnerId => network?.MasterClientId ?? 0;

    /// <summary>
    /// Outside a room both ids are 0 and would match, hence the separate test for 0.
    /// </summary>
    public bool IsOwner => network != null && network.InRoom && OwnerId != 0 && OwnerId == network.LocalPlayerId;

    public void Initialize(IRoomNetwork roomNetwork) => network = roomNetwork;

    protected override void OnEnable()
    {
        network?.RegisterView(this);
    }

    protected override void OnDisable()
    {
        network?.UnregisterView(this);
        Reset();
    }

    public void SetShouldSync(bool sync) => shouldSync = sync;

    /// <summary>Forgets the host's last state.</summary>
    public void Reset()
    {
        masterPositionMs = 0;
        masterProgress = 0f;
        masterPlayerState = VideoPlayerObject.PlayerState.INVALID;
        hasMasterState = false;
        // Negative infinity makes the elapsed time infinite, so the first seek or state change
        // after a reset is not held back.
        lastSeekTime = float.NegativeInfinity;
        lastStateChangeTime = float.NegativeInfinity;
    }

    public void Play(string? mediaId)
    {
        if (string.IsNullOrEmpty(mediaId) || !IsHost())
        {
            return;
        }
        // The network field is read when the submitted action runs, not here. RpcTarget.Others
        // spares the host an echo, which OnRpc would drop as coming from the local player.
        MainThreadExecutor.Instance.Submit(() => network?.Rpc(VIEW_ID, PLAY_RPC, RpcTarget.Others, mediaId));
        ClearSkipVote?.Invoke();
    }

    public void Pause() => SendIfHost(PAUSE_RPC);

    public void Resume() => SendIfHost(RESUME_RPC);

    public void Seek(float fraction)
    {
        if (IsHost())
        {
            MainThreadExecutor.Instance.Submit(() => network?.Rpc(VIEW_ID, SEEK_RPC, RpcTarget.Others, fraction));
        }
    }

    private void SendIfHost(string method)
    {
        if (IsHost())
        {
            MainThreadExecutor.Instance.Submit(() => network?.Rpc(VIEW_ID, method, RpcTarget.Others));
        }
    }

    public void OnSerializeWrite(List<object?> stream)
    {
        IRoomPlayback? playback = Playback;
        // OnSerializeRead takes these values by index, so the order must change in both places
        // together. Without a playback the tick carries 0, 0 and INVALID, a state that Follow
        // neither resumes nor pauses for.
        stream.Add(playback?.PositionMs ?? 0L);
        stream.Add(playback?.Progress ?? 0f);
        stream.Add((int)(playback?.State ?? VideoPlayerObject.PlayerState.INVALID));
    }

    public void OnSerializeRead(IReadOnlyList<object?> stream, int senderId)
    {
        if (network == null || senderId != network.MasterClientId)
        {
            return;
        }
        long? position = stream.Count > 0 ? RoomValues.AsLong(stream[0], truncatesFractions: true) : null;
        float? progress = stream.Count > 1 ? AsFloat(stream[1]) : null;
        long? state = stream.Count > 2 ? RoomValues.AsLong(stream[2], truncatesFractions: true) : null;
        // All three values must be readable before any is stored, so a bad tick leaves the
        // previous state whole rather than mixing old and new values.
        if (position is not { } p || progress is not { } f || !float.IsFinite(f) || state is not { } s
            || !Enum.IsDefined(typeof(VideoPlayerObject.PlayerState), (int)s))
        {
            Lumberjack.W(RoomManager.TAG, "the host's playback state cannot be read; dropped");
            return;
        }
        masterPositionMs = p;
        masterProgress = Math.Clamp(f, 0f, 1f);
        masterPlayerState = (VideoPlayerObject.PlayerState)(int)s;
        hasMasterState = true;
    }

    public void OnRpc(string method, IReadOnlyList<object?> args, int senderId)
    {
        if (network == null || senderId != network.MasterClientId || senderId == network.LocalPlayerId)
        {
            Lumberjack.W(RoomManager.TAG, "playback call ", method, " from player ", senderId, ", who is not the host; dropped");
            return;
        }
        IRoomPlayback? playback = Playback;
        switch (method)
        {
            // An empty or non-string media id fails this guard and lands in the default case,
            // where the call is logged and dropped.
            case PLAY_RPC when args.Count > 0 && args[0] is string { Length: > 0 } mediaId:
                ClearSkipVote?.Invoke();
                if (playback == null)
                {
                    Lumberjack.W(RoomManager.TAG, "no playback to play the room's media ", mediaId);
                    return;
                }
                playback.PlayFromRoom(mediaId, ROOM_ORIGIN);
                break;
            case PAUSE_RPC:
                playback?.Pause(NONE_ORIGIN);
                break;
            case RESUME_RPC:
                playback?.Resume(NONE_ORIGIN);
                break;
            case SEEK_RPC when args.Count > 0 && AsFloat(args[0]) is { } fraction && float.IsFinite(fraction):
                // Clamping turns a fraction such as 1.2 into 1; NaN and infinity have already been
                // turned away by the case guard.
                playback?.Seek(Math.Clamp(fraction, 0f, 1f), false, NONE_ORIGIN);
                break;
            default:
                Lumberjack.W(RoomManager.TAG, "playback call ", method, " has no readable arguments; dropped");
                break;
        }
    }

    protected override void Update() => Follow(Time.TimeSinceStartup);

    /// <summary>One frame of following the host (not on the host itself).</summary>
    public void Follow(float now)
    {
        IRoomPlayback? playback = Playback;
        if (!shouldSync || !hasMasterState || playback == null || !playback.IsVideoPlaying || network == null || !network.InRoom || IsOwner)
        {
            return;
        }
        // With the host at 60000 ms and this player at 57500 ms, the gap of 2500 exceeds 2000 and
        // a seek follows; a gap of exactly 2000 is tolerated. If the last seek here was under two
        // seconds ago, control goes on to the pause and resume checks instead.
        if (Math.Abs(playback.PositionMs - masterPositionMs) > MAX_POSITION_DEVIATION_MS && now - lastSeekTime >= MIN_SECONDS_BETWEEN_SEEKS)
        {
            lastSeekTime = now;
            // The two prepare states count as playing, so a seek made while the host is starting
            // or unpausing also asks for a resume.
            bool resume = masterPlayerState is VideoPlayerObject.PlayerState.PREPARE_START or VideoPlayerObject.PlayerState.PREPARE_UNPAUSE
                or VideoPlayerObject.PlayerState.PLAY;
            playback.Seek(masterProgress, resume, NONE_ORIGIN);
            // The seek itself resumes or keeps the pause; the state is looked at again next frame.
            lastStateChangeTime = now;
            return;
        }
        // Spaces out pauses and resumes, so a player whose IsPaused changes late is not asked
        // again on each frame.
        if (now - lastStateChangeTime < MIN_SECONDS_BETWEEN_STATE_CHANGES)
        {
            return;
        }
        if (masterPlayerState == VideoPlayerObject.PlayerState.PLAY && playback.IsPaused)
        {
            lastStateChangeTime = now;
            playback.Resume(NONE_ORIGIN);
        }
        else if (masterPlayerState == VideoPlayerObject.PlayerState.PAUSE && !playback.IsPaused)
        {
            lastStateChangeTime = now;
            playback.Pause(NONE_ORIGIN);
        }
    }

    /// <summary>
    /// Accepts the numeric types a value may arrive as; anything else gives null, which the callers
    /// treat as unreadable.
    /// </summary>
    private static float? AsFloat(object? value) => value switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        _ => null,
    };
}
