using System.Collections.Concurrent;
using System.Net.WebSockets;
using MessagePack;
using Ostrel.Engine;
using Ostrel.Platform.Http;
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.Platform.Rooms;

/// <summary>
/// The app's side of the room server: one WebSocket on the content service's HTTPS port, run by a network thread of
/// its own. Requests (create, join, properties, events, calls) may be made from the main thread at any time and are
/// sent in order; everything the server says is applied and reported (<see cref="IRoomCallbacks"/>) only inside
/// <see cref="Service"/>, which the main thread calls once a frame and which also runs the serialization ticks of the
/// owned <see cref="RoomNetworkView"/>s (<see cref="SerializationRate"/> a second, sent on change).
/// Properties change when the server echoes them, to the writer too: reading a property right after writing it gives
/// the old value until then. State, players and rooms are main-thread data.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    /// <summary>Unreliable frames waiting to go out beyond this many bytes are dropped rather than queued.</summary>
    public const int MaxQueuedUnreliableBytes = 256 * 1024;

    private readonly TimeProvider clock;
    private readonly long startTimestamp;
    private readonly ConcurrentQueue<(int Generation, Action Apply)> inbound = new();
    private readonly List<IRoomCallbacks> callbackTargets = [];
    private readonly Dictionary<int, RoomPlayer> players = [];
    private readonly Dictionary<int, RoomNetworkView> views = [];
    private readonly Dictionary<int, (byte[] Payload, RoomMessageInfo Info)> pendingStates = [];
    private readonly SortedSet<int> releasedViewIds = [];
    private readonly Dictionary<string, object?> roomProps = new(StringComparer.Ordinal);
    private IReadOnlyList<RoomInfo> roomList = [];
    private RoomConnection? connection;
    private int generation;
    private int firstViewId;
    private int nextViewId;
    private double nextTickAt;
    private volatile bool voiceOpen;

    /// <param name="clock">The clock of the serialization ticks; the system clock by default.</param>
    public RoomClient(TimeProvider? clock = null)
    {
        this.clock = clock ?? TimeProvider.System;
        startTimestamp = this.clock.GetTimestamp();
    }

    public RoomClientState State { get; private set; } = RoomClientState.Disconnected;

    /// <summary>Connected to the server (in the lobby, joining, in a room or leaving).</summary>
    public bool IsConnected => State is not (RoomClientState.Disconnected or RoomClientState.Connecting);

    public bool InLobby => State == RoomClientState.InLobby;

    public bool InRoom => State == RoomClientState.InRoom;

    /// <summary>The signed-in user the server saw in the token; null before the lobby.</summary>
    public string? UserId { get; private set; }

    /// <summary>The lobby version given to <see cref="Connect"/> ("1." and the scene name).</summary>
    public string? Version { get; private set; }

    /// <summary>The lobby's rooms, as last listed (empty while in a room: the lobby lists again after leaving).</summary>
    public IReadOnlyList<RoomInfo> RoomList => roomList;

    /// <summary>The current room's name; null outside a room.</summary>
    public string? RoomName { get; private set; }

    /// <summary>The current room's capacity; 0 outside a room.</summary>
    public int MaxPlayers { get; private set; }

    /// <summary>The current room's properties as the server last echoed them.</summary>
    public IReadOnlyDictionary<string, object?> RoomProps => roomProps;

    /// <summary>The local player's id in the current room; 0 outside a room.</summary>
    public int LocalPlayerId { get; private set; }

    /// <summary>The master client's (host's) id; 0 outside a room.</summary>
    public int MasterClientId { get; private set; }

    public bool IsMasterClient => InRoom && MasterClientId == LocalPlayerId;

    public RoomPlayer? LocalPlayer => players.GetValueOrDefault(LocalPlayerId);

    /// <summary>Every player of the current room, the local one included, by id.</summary>
    public IReadOnlyDictionary<int, RoomPlayer> Players => players;

    /// <summary>Changes whenever a player joins, leaves or changes, or the room does; a copy of the players taken at one
    /// version holds until the next.</summary>
    public int PlayersVersion { get; private set; }

    /// <summary>Players other than the local one, by id ascending.</summary>
    public IReadOnlyList<RoomPlayer> OtherPlayers => players.Values.Where(p => !p.IsLocal).OrderBy(p => p.Id).ToList();

    /// <summary>Serialization ticks a second (poses: 20). From 1 to 60.</summary>
    public int SerializationRate
    {
        get;
        set => field = Math.Clamp(value, 1, 60);
    } = 20;

    /// <summary>The certificate authority the TLS connection trusts; null: the app's (<see cref="ServiceSettings.CertificateAuthorityFile"/>).</summary>
    public string? CertificateAuthorityFile { get; set; }

    /// <summary>Frame bytes sent and received on the current connection (WebSocket and TLS framing not counted).</summary>
    public long BytesSent => connection?.BytesSent ?? 0;

    public long BytesReceived => connection?.BytesReceived ?? 0;

    /// <summary>Seconds on the client's clock since it was made.</summary>
    public double Now => clock.GetElapsedTime(startTimestamp).TotalSeconds;

    /// <summary>Voice frames from other players, on the network thread: (sender id, sequence, Opus bytes).</summary>
    internal event Action<int, int, byte[]>? VoiceReceived;

    /// <summary>Runs at the end of each <see cref="Service"/>, on the main thread.</summary>
    internal event Action? Serviced;

    public RoomPlayer? GetPlayer(int playerId) => players.GetValueOrDefault(playerId);

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        if (!callbackTargets.Contains(target)) callbackTargets.Add(target);
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => callbackTargets.Remove(target);

    /// <summary>
    /// Connects to the room server of the service at <paramref name="serviceBase"/> (its HTTPS address; the TLS trust is
    /// the app's, see <see cref="ServiceHttp"/>) with the user's access token, into the lobby of
    /// <paramref name="version"/>. Idempotent: while connecting or connected it does nothing and returns true.
    /// False for arguments that cannot work (logged). The outcome comes as <see cref="IRoomCallbacks.OnJoinedLobby"/>
    /// or <see cref="IRoomCallbacks.OnConnectFailed"/>.
    /// </summary>
    public bool Connect(Uri serviceBase, string accessToken, string version)
    {
        if (State != RoomClientState.Disconnected) return true;
        if (string.IsNullOrEmpty(accessToken) || !RoomProtocol.IsValidVersion(version)
            || serviceBase.Scheme is not ("https" or "http"))
        {
            EngineRuntime.LogError($"[Rooms] cannot connect: {(string.IsNullOrEmpty(accessToken) ? "no access token" : "bad version or address")}");
            return false;
        }
        var builder = new UriBuilder(serviceBase)
        {
            Scheme = serviceBase.Scheme == "https" ? "wss" : "ws",
            Path = RoomProtocol.Path,
            Query = RoomProtocol.VersionQuery + "=" + Uri.EscapeDataString(version),
        };
        Version = version;
        State = RoomClientState.Connecting;
        int current = ++generation;
        connection = new RoomConnection(builder.Uri, accessToken, CertificateAuthorityFile ?? ServiceSettings.CertificateAuthorityFile, frame => OnFrame(current, frame), (cause, byApp) => OnClosed(current, cause, byApp));
        connection.Start();
        return true;
    }

    /// <summary>Closes the connection; the callbacks (left room, disconnected) come at the next <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (connection is null) return;
        connection.Close();
    }

    /// <summary>
    /// Asks for a new room named by the server. Capacity is clamped to 1–255. False (nothing sent) unless in the lobby.
    /// </summary>
    public bool CreateRoom(RoomOptions options)
    {
        if (!InLobby) return Refuse("create a room", "not in the lobby");
        int max = RoomProtocol.ClampCapacity(options.MaxPlayers);
        var props = new Dictionary<string, object?>(options.Props, StringComparer.Ordinal);
        string[] keys = options.LobbyKeys.ToArray();
        byte[] frame = RoomFrames.Encode(RoomFrameKind.CreateRoom, 3, (ref MessagePackWriter w) =>
        {
            w.Write(max);
            RoomValues.WriteMap(ref w, props);
            RoomValues.Write(ref w, keys);
        });
        State = RoomClientState.Joining;
        return Send(frame, reliable: true);
    }

    /// <summary>Joins the named room, or a random room with space when the name is null or empty. Only from the lobby.</summary>
    public bool JoinRoom(string? roomName)
    {
        if (!InLobby) return Refuse("join a room", InRoom ? "already in a room (leave it first)" : "not in the lobby");
        string? name = string.IsNullOrEmpty(roomName) ? null : roomName;
        byte[] frame = RoomFrames.Encode(RoomFrameKind.JoinRoom, 1, (ref MessagePackWriter w) => RoomValues.Write(ref w, name));
        State = RoomClientState.Joining;
        return Send(frame, reliable: true);
    }

    /// <summary>Leaves the current room; <see cref="IRoomCallbacks.OnLeftRoom"/> and then the lobby follow.</summary>
    public bool LeaveRoom()
    {
        if (!InRoom) return false;
        State = RoomClientState.Leaving;
        voiceOpen = false;
        return Send(RoomFrames.Encode(RoomFrameKind.LeaveRoom, 0, (ref MessagePackWriter _) => { }), reliable: true);
    }

    /// <summary>
    /// Writes room properties (a null value removes the key). The server refuses "roomHostCvnid" and "roomMediaId" from
    /// anyone but the master; "roomPlaylist" and "roomSkipVotes" change only through <see cref="AppendToRoomList"/> and
    /// <see cref="RemoveFromRoomList"/> (the master may also clear them here with null).
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> props)
    {
        if (!InRoom) return Refuse("write room properties", "not in a room");
        return Send(RoomFrames.Encode(RoomFrameKind.SetRoomProps, 1, (ref MessagePackWriter w) => RoomValues.WriteMap(ref w, props)), true);
    }

    /// <summary>
    /// Writes the local player's properties. "avatarCvnid" must be the signed-in user's id and "avatarViewId" one of the
    /// local player's view ids, or the server refuses the write.
    /// </summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> props)
    {
        if (!InRoom) return Refuse("write player properties", "not in a room");
        return Send(RoomFrames.Encode(RoomFrameKind.SetPlayerProps, 1, (ref MessagePackWriter w) => RoomValues.WriteMap(ref w, props)), true);
    }

    /// <summary>
    /// Appends <paramref name="value"/> to a room list property on the server (made when missing), so concurrent writers
    /// lose nothing. "roomSkipVotes" takes only the local player's own id, once.
    /// </summary>
    public bool AppendToRoomList(string key, object? value) => ListOp(RoomFrameKind.AppendRoomList, key, value);

    /// <summary>Removes every value equal to <paramref name="value"/> from a room list property on the server.</summary>
    public bool RemoveFromRoomList(string key, object? value) => ListOp(RoomFrameKind.RemoveRoomList, key, value);

    /// <summary>Makes another player master client (host). Only the master may; others are refused.</summary>
    public bool SetMasterClient(int playerId)
    {
        if (!InRoom) return Refuse("change the host", "not in a room");
        return Send(RoomFrames.Encode(RoomFrameKind.SetMaster, 1, (ref MessagePackWriter w) => w.Write(playerId)), true);
    }

    /// <summary>
    /// Raises a room event: <paramref name="code"/> from 1 to 199, <paramref name="content"/> any room value. With
    /// <see cref="RoomReceivers.All"/> the sender gets it back too. Unreliable events may be dropped for a slow receiver.
    /// </summary>
    public bool RaiseEvent(byte code, object? content, RoomReceivers receivers = RoomReceivers.Others, bool reliable = false)
    {
        if (!InRoom) return Refuse("raise an event", "not in a room");
        if (code is 0 or >= 200) return Refuse("raise an event", "event codes run from 1 to 199");
        object? wire = RoomArguments.ToWire(content);
        return Send(RoomFrames.Encode(RoomFrameKind.RaiseEvent, 4, (ref MessagePackWriter w) =>
        {
            w.Write(code);
            RoomValues.Write(ref w, wire);
            w.Write((byte)receivers);
            w.Write(reliable);
        }), reliable);
    }

    /// <summary>A view id of the local player's own (see <see cref="RoomNetworkView"/>); 0 outside a room or when all 999 are taken.</summary>
    public int AllocateViewId()
    {
        if (!InRoom) return 0;
        if (releasedViewIds.Count > 0)
        {
            int reused = releasedViewIds.Min;
            releasedViewIds.Remove(reused);
            return reused;
        }
        return nextViewId < firstViewId + RoomProtocol.ViewIdsPerPlayer ? nextViewId++ : 0;
    }

    /// <summary>Gives an allocated id back for reuse.</summary>
    public void ReleaseViewId(int viewId)
    {
        if (InRoom && viewId > firstViewId && viewId < nextViewId) releasedViewIds.Add(viewId);
    }

    /// <summary>
    /// Runs on the main thread once a frame: applies what the server said, in order, with its callbacks; then, when a
    /// tick is due, sends the state of every owned view; then lets the voice play out.
    /// </summary>
    public void Service()
    {
        while (inbound.TryDequeue(out var item))
        {
            if (item.Generation != generation) continue;
            try
            {
                item.Apply();
            }
            catch (Exception e)
            {
                EngineRuntime.LogException(e);
            }
        }
        double now = Now;
        if (InRoom && now >= nextTickAt)
        {
            double period = 1.0 / SerializationRate;
            nextTickAt = Math.Max(nextTickAt + period, now - period);
            RunSerializationTick(now);
        }
        Serviced?.Invoke();
    }

    public void Dispose()
    {
        connection?.Close();
        connection = null;
        generation++;
        State = RoomClientState.Disconnected;
    }

    internal void Register(RoomNetworkView view)
    {
        views[view.ViewId] = view;
        if (pendingStates.Remove(view.ViewId, out var pending) && !view.IsMine) DeliverState(view, pending.Payload, pending.Info);
    }

    internal void Unregister(RoomNetworkView view)
    {
        if (views.TryGetValue(view.ViewId, out RoomNetworkView? registered) && ReferenceEquals(registered, view)) views.Remove(view.ViewId);
    }

    internal void SendRpc(int viewId, string method, RoomRpcTarget target, object?[] args)
    {
        if (!InRoom) return;
        if (method.Length is 0 or > RoomProtocol.MaxNameLength || args.Length > RoomProtocol.MaxRpcArgs)
        {
            Refuse("call " + method, "bad name or too many arguments");
            return;
        }
        object?[] wire = Array.ConvertAll(args, RoomArguments.ToWire);
        Send(RoomFrames.Encode(RoomFrameKind.Rpc, 4, (ref MessagePackWriter w) =>
        {
            w.Write(viewId);
            w.Write(method);
            w.Write((byte)target);
            RoomValues.Write(ref w, wire);
        }), reliable: true);
    }

    /// <summary>Sends one voice frame; any thread. Dropped outside a room.</summary>
    internal void SendVoice(int sequence, byte[] opus)
    {
        if (!voiceOpen) return;
        connection?.Send(RoomFrames.Encode(RoomFrameKind.Voice, 2, (ref MessagePackWriter w) =>
        {
            w.Write(sequence);
            w.Write(opus);
        }), reliable: false);
    }

    private bool ListOp(RoomFrameKind kind, string key, object? value)
    {
        if (!InRoom) return Refuse("change a room list", "not in a room");
        object? wire = RoomArguments.ToWire(value);
        return Send(RoomFrames.Encode(kind, 2, (ref MessagePackWriter w) =>
        {
            w.Write(key);
            RoomValues.Write(ref w, wire);
        }), true);
    }

    private bool Send(byte[] frame, bool reliable)
    {
        if (connection is null) return false;
        connection.Send(frame, reliable);
        return true;
    }

    private static bool Refuse(string what, string why)
    {
        EngineRuntime.LogWarning($"[Rooms] cannot {what}: {why}");
        return false;
    }

    private void RunSerializationTick(double now)
    {
        foreach (RoomNetworkView view in views.Values.ToList())
        {
            if (view.IsDestroyed || view.Synchronization == RoomSynchronization.Off || !view.IsMine || !view.Node.ActiveInHierarchy) continue;
            RoomStream stream = RoomStream.ForWriting();
            try
            {
                view.Write(stream, new RoomMessageInfo(LocalPlayerId, now));
            }
            catch (Exception e)
            {
                EngineRuntime.LogException(e);
                continue;
            }
            byte[] payload;
            try
            {
                payload = stream.ToPayload();
            }
            catch (RoomFrameException e)
            {
                EngineRuntime.LogError($"[Rooms] view {view.ViewId} wrote a value a room cannot carry: {e.Message}");
                continue;
            }
            bool onChange = view.Synchronization != RoomSynchronization.Unreliable;
            if (onChange && view.LastSentPayload is { } last && last.AsSpan().SequenceEqual(payload)) continue;
            view.LastSentPayload = payload;
            bool reliable = view.Synchronization == RoomSynchronization.ReliableOnChange;
            int viewId = view.ViewId;
            Send(RoomFrames.Encode(RoomFrameKind.Serialize, 3, (ref MessagePackWriter w) =>
            {
                w.Write(viewId);
                w.Write(reliable);
                w.Write(payload);
            }), reliable);
        }
    }

    private void DeliverState(RoomNetworkView view, byte[] payload, RoomMessageInfo info)
    {
        RoomStream? stream = RoomStream.ForReading(payload);
        if (stream is null)
        {
            EngineRuntime.LogError($"[Rooms] unreadable state of view {view.ViewId} from player {info.SenderId}");
            return;
        }
        view.Read(stream, info);
    }

    private void ForgetSentStates(Func<RoomNetworkView, bool> which)
    {
        foreach (RoomNetworkView view in views.Values)
        {
            if (which(view)) view.LastSentPayload = null;
        }
    }

    private void Report(Action<IRoomCallbacks> call)
    {
        foreach (IRoomCallbacks target in callbackTargets.ToList())
        {
            try
            {
                call(target);
            }
            catch (Exception e)
            {
                EngineRuntime.LogException(e);
            }
        }
    }
}
