/*
 * Keeps the live rooms and applies the clients' frames to them. A peer comes in through Admit;
 * Handle then limits its rate, opens each frame and passes it to Dispatch, which reads the fields
 * and calls the operation for that frame kind. Create and Join both finish in Enter, which
 * attaches the peer to a room, and LeaveLocked undoes that for a leave request as well as for
 * Remove. Rooms, the peer set and each peer's room, player id and properties are shared state, so
 * Dispatch and the private operations below it expect the caller to hold the lock.
 */
using System.Security.Cryptography;
using MessagePack;
using Microsoft.Extensions.Logging;
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.ContentService.Rooms;

/// <summary>
/// The rooms: a lobby per version text, rooms named by the server, their players, properties, events, view states,
/// calls and voice. Every frame of every client is handled under one lock, which only queues frames for sending.
/// The server decides who may do what: "avatarCvnid" is the token's user, view ids follow their owner, state and calls
/// come only from a view's owner, the host properties, host changes and playback calls only from the master, the
/// playlist and skip votes change only by append and remove.
/// </summary>
sealed partial class RoomServer(ILogger<RoomServer> log)
{
    /// <summary>
    /// Guards both collections and the membership state inside them. Handle's rate check and
    /// BadFrame run without it, which is why their counters use Interlocked.
    /// </summary>
    readonly object gate = new();
    /// <summary>
    /// Keyed by room name. Create adds a room just before its first player enters and LeaveLocked
    /// removes it with its last player, so no empty room stays listed.
    /// </summary>
    readonly Dictionary<string, ServerRoom> rooms = new(StringComparer.Ordinal);
    readonly HashSet<RoomPeer> peers = [];

    public int ClientCount
    {
        get { lock (gate) return peers.Count; }
    }

    public int RoomCount
    {
        get { lock (gate) return rooms.Count; }
    }

    /// <summary>Admits a client into its version's lobby; false when the server holds as many as it can.</summary>
    public bool Admit(RoomPeer peer)
    {
        lock (gate)
        {
            // The check and the Add share one lock, so two clients arriving at 2047 peers cannot
            // both take the last place.
            if (peers.Count >= RoomServerLimits.MaxClients) return false;
            peers.Add(peer);
            // Both frames are queued before the lock is released, so work done by another thread
            // under the lock cannot put a frame ahead of the welcome.
            peer.Send(RoomFrames.Encode(RoomFrameKind.Welcome, 2, (ref MessagePackWriter w) =>
            {
                w.Write(peer.UserId);
                w.Write(peer.Version);
            }), true);
            peer.Send(RoomListFrame(peer.Version), true);
        }
        return true;
    }

    public void Remove(RoomPeer peer)
    {
        lock (gate)
        {
            // A second call for the same peer finds nothing to remove and stops here, so leaving
            // is handled once.
            if (!peers.Remove(peer)) return;
            if (peer.Room is not null) LeaveLocked(peer, tellLeaver: false);
        }
    }

    /// <summary>Handles one binary frame of a client. Unreadable frames are dropped and logged; many of them end the client.</summary>
    public void Handle(RoomPeer peer, ReadOnlyMemory<byte> frame)
    {
        // Runs before decoding and before the lock, so a flooding client costs the others no lock
        // time. A frame dropped here is not counted as a bad one.
        if (!peer.TakeRateToken())
        {
            Interlocked.Increment(ref peer.DroppedFrames);
            if (peer.ShouldLogDrop()) log.LogWarning("Room client of user {User} sends over {Rate} frames a second; dropping", peer.UserId, RoomServerLimits.FramesPerSecond);
            return;
        }
        try
        {
            var reader = new MessagePackReader(frame);
            RoomFrameKind kind = RoomFrames.Open(ref reader, out int fields);
            lock (gate)
            {
                // Remove may run on another thread while this frame waits for the lock. Without
                // this check the late frame could put a departed peer into a room after its
                // cleanup had already happened.
                if (!peers.Contains(peer)) return;
                Dispatch(peer, kind, fields, ref reader);
            }
        }
        catch (Exception e) when (RoomFrames.IsMalformed(e))
        {
            BadFrame(peer, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Other failures are logged without counting against the client. Nothing is rolled
            // back: whatever the operation changed before it threw stays changed.
            log.LogError(e, "Room frame of user {User} failed", peer.UserId);
        }
    }

    public void BadFrame(RoomPeer peer, string why)
    {
        // Uses the value returned by the increment, since this runs outside the lock. With a cap
        // of 20, the twentieth bad frame ends the peer.
        int bad = Interlocked.Increment(ref peer.BadFrames);
        log.LogWarning("Dropped a bad room frame from user {User}: {Reason}", peer.UserId, why);
        if (bad >= RoomServerLimits.MaxBadFrames) peer.End($"{bad} bad frames");
    }

    /// <summary>
    /// The reader only moves forward and C# evaluates arguments from left to right, so the order of
    /// the Read calls in each case is the order of the fields in the frame. Swapping two arguments
    /// changes the wire format.
    /// </summary>
    void Dispatch(RoomPeer peer, RoomFrameKind kind, int fields, ref MessagePackReader r)
    {
        switch (kind)
        {
            case RoomFrameKind.CreateRoom:
                Need(fields, 3);
                Create(peer, RoomValues.ReadInt(ref r), RoomValues.ReadMap(ref r, RoomProtocol.MaxRoomProps), ReadKeys(ref r));
                break;
            case RoomFrameKind.JoinRoom:
                Need(fields, 1);
                Join(peer, RoomValues.ReadText(ref r, RoomProtocol.MaxNameLength));
                break;
            case RoomFrameKind.LeaveRoom:
                // LeaveLocked dereferences the peer's room, so membership has to be checked first.
                if (InRoom(peer, kind)) LeaveLocked(peer, tellLeaver: true);
                break;
            case RoomFrameKind.SetRoomProps:
                Need(fields, 1);
                SetRoomProps(peer, RoomValues.ReadMap(ref r, RoomProtocol.MaxPropsPerWrite));
                break;
            case RoomFrameKind.SetPlayerProps:
                Need(fields, 1);
                SetPlayerProps(peer, RoomValues.ReadMap(ref r, RoomProtocol.MaxPropsPerWrite));
                break;
            case RoomFrameKind.AppendRoomList:
            case RoomFrameKind.RemoveRoomList:
                Need(fields, 2);
                ChangeList(peer, kind, RoomValues.ReadText(ref r, RoomProtocol.MaxKeyLength) ?? "", RoomValues.Read(ref r));
                break;
            case RoomFrameKind.SetMaster:
                Need(fields, 1);
                SetMaster(peer, RoomValues.ReadInt(ref r));
                break;
            case RoomFrameKind.RaiseEvent:
                Need(fields, 4);
                RaiseEvent(peer, RoomValues.ReadInt(ref r), RoomValues.Read(ref r), RoomValues.ReadInt(ref r), RoomValues.ReadBool(ref r));
                break;
            case RoomFrameKind.Serialize:
                Need(fields, 3);
                Serialize(peer, RoomValues.ReadInt(ref r), RoomValues.ReadBool(ref r), RoomValues.ReadBinary(ref r, RoomProtocol.MaxFrameBytes));
                break;
            case RoomFrameKind.Rpc:
                Need(fields, 4);
                // The last field must decode to an array; nil is refused too, so a call without
                // arguments has to send an empty array.
                Rpc(peer, RoomValues.ReadInt(ref r), RoomValues.ReadText(ref r, RoomProtocol.MaxNameLength) ?? "", RoomValues.ReadInt(ref r),
                    RoomValues.Read(ref r) as object?[] ?? throw new RoomFrameException("call arguments are one array"));
                break;
            case RoomFrameKind.Voice:
                Need(fields, 2);
                Voice(peer, RoomValues.ReadInt(ref r), RoomValues.ReadBinary(ref r, RoomProtocol.MaxOpusFrameBytes));
                break;
            default:
                throw new RoomFrameException($"a client does not send {kind} frames");
        }
    }

    static void Need(int fields, int wanted)
    {
        // Sets only a minimum: a JoinRoom frame with two fields passes, and the second is left
        // unread.
        if (fields < wanted) throw new RoomFrameException($"{fields} fields where {wanted} are needed");
    }

    static string[] ReadKeys(ref MessagePackReader r)
    {
        if (r.TryReadNil()) return [];
        int count = r.ReadArrayHeader();
        // Checked before the array is allocated, so a huge declared count cannot reserve memory.
        if (count > RoomServerLimits.MaxLobbyKeys) throw new RoomFrameException("too many lobby keys");
        var keys = new string[count];
        for (int i = 0; i < count; i++) keys[i] = RoomValues.ReadText(ref r, RoomProtocol.MaxKeyLength) ?? throw new RoomFrameException("nil lobby key");
        return keys;
    }

    void Create(RoomPeer peer, int maxPlayers, Dictionary<string, object?> props, string[] lobbyKeys)
    {
        if (peer.Room is not null)
        {
            JoinFailed(peer, RoomFrameKind.CreateRoom, RoomErrorCodes.AlreadyInRoom, "already in a room");
            return;
        }
        if (rooms.Count >= RoomProtocol.MaxRooms)
        {
            JoinFailed(peer, RoomFrameKind.CreateRoom, RoomErrorCodes.ServerFull, "the server holds as many rooms as it can");
            return;
        }
        // A client may leave these two out or send nil, but any other value must be an array,
        // because later code treats them as lists.
        foreach (var key in new[] { RoomProtocol.PlaylistKey, RoomProtocol.SkipVotesKey })
        {
            if (props.TryGetValue(key, out var list) && list is not (null or object?[]))
            {
                JoinFailed(peer, RoomFrameKind.CreateRoom, RoomErrorCodes.BadRequest, key + " must be an array");
                return;
            }
        }
        // Votes sent by the creator are type-checked above and then discarded, so a room starts
        // with none.
        props.Remove(RoomProtocol.SkipVotesKey);
        string name;
        // Four random bytes give eight hex digits, such as "room-0a1b2c3d". The lock is held from
        // this test until the room is stored, so the name cannot be taken in between.
        do name = "room-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        while (rooms.ContainsKey(name));
        // Distinct matters: ServerRoom.ListedProps builds a dictionary from these keys and would
        // throw on a repeated one.
        var room = new ServerRoom(name, peer.Version, RoomProtocol.ClampCapacity(maxPlayers), lobbyKeys.Distinct().ToArray());
        foreach (var (key, value) in props)
        {
            // A nil value means the property is absent, so the key is not stored at all.
            if (value is not null) room.Props[key] = value;
        }
        rooms[name] = room;
        log.LogInformation("User {User} created room {Room} for {Max} players", peer.UserId, name, room.MaxPlayers);
        Enter(peer, room, created: true);
    }

    /// <summary>
    /// A null name asks for a random room of the peer's version that has space; otherwise the named
    /// room is used.
    /// </summary>
    void Join(RoomPeer peer, string? name)
    {
        if (peer.Room is not null)
        {
            JoinFailed(peer, RoomFrameKind.JoinRoom, RoomErrorCodes.AlreadyInRoom, "already in room " + peer.Room.Name);
            return;
        }
        ServerRoom? room;
        if (name is null)
        {
            var open = rooms.Values.Where(r => r.Version == peer.Version && r.Players.Count < r.MaxPlayers).ToList();
            if (open.Count == 0)
            {
                JoinFailed(peer, RoomFrameKind.JoinRoom, RoomErrorCodes.NoRandomRoom, "no room with space");
                return;
            }
            // The upper bound is exclusive, so every index of the list, which is not empty here,
            // is equally likely.
            room = open[RandomNumberGenerator.GetInt32(open.Count)];
        }
        else if (!rooms.TryGetValue(name, out room) || room.Version != peer.Version)
        {
            // A room of another version gets the same answer as a missing one.
            JoinFailed(peer, RoomFrameKind.JoinRoom, RoomErrorCodes.RoomNotFound, "no room " + name);
            return;
        }
        // Matters for named rooms; the random choice has already filtered out full ones.
        if (room.Players.Count >= room.MaxPlayers)
        {
            JoinFailed(peer, RoomFrameKind.JoinRoom, RoomErrorCodes.RoomFull, $"room {room.Name} is full ({room.MaxPlayers} players)");
            return;
        }
        Enter(peer, room, created: false);
    }

    void Enter(RoomPeer peer, ServerRoom room, bool created)
    {
        // Numbers go up with each entry. If players 1 and 2 are present and 2 leaves and returns,
        // it comes back as 3, so old references to 2 do not point to it.
        int id = room.NextPlayerId++;
        peer.Room = room;
        peer.PlayerId = id;
        // Properties do not carry over between rooms, which is why the PlayerJoined frame below
        // can send an empty map.
        peer.Props.Clear();
        room.Players[id] = peer;
        // Ids start at 1, so 0 means no master yet and the creator becomes it.
        if (room.MasterId == 0) room.MasterId = id;
        // Built after the peer was added, so the newcomer finds itself in the list.
        var players = room.Players.Values.Select(p => new object?[] { p.PlayerId, p.UserId, new Dictionary<string, object?>(p.Props) }).ToArray();
        var props = new Dictionary<string, object?>(room.Props);
        peer.Send(RoomFrames.Encode(RoomFrameKind.Joined, 9, (ref MessagePackWriter w) =>
        {
            w.Write(room.Name);
            w.Write(id);
            w.Write(room.MasterId);
            w.Write(room.MaxPlayers);
            RoomValues.WriteMap(ref w, props);
            RoomValues.Write(ref w, players);
            w.Write(created);
            w.Write(id * RoomProtocol.ViewIdsPerPlayer);
        }), true);
        var joined = RoomFrames.Encode(RoomFrameKind.PlayerJoined, 3, (ref MessagePackWriter w) =>
        {
            w.Write(id);
            w.Write(peer.UserId);
            RoomValues.WriteMap(ref w, new Dictionary<string, object?>());
        });
        ToOthers(peer, joined, true);
        RefreshLobby(room.Version);
    }

    /// <summary>
    /// Needs the lock and a peer that is in a room. The peer is detached before anything is
    /// broadcast, so the remaining players are told about a state that already holds.
    /// </summary>
    void LeaveLocked(RoomPeer peer, bool tellLeaver)
    {
        ServerRoom room = peer.Room!;
        // Saved because PlayerId is reset below, while the frames and the vote cleanup still need
        // the old id.
        int id = peer.PlayerId;
        room.Players.Remove(id);
        peer.Room = null;
        peer.PlayerId = 0;
        peer.Props.Clear();
        if (tellLeaver)
        {
            peer.Send(RoomFrames.Encode(RoomFrameKind.Left, 0, (ref MessagePackWriter _) => { }), true);
        }
        if (room.Players.Count == 0)
        {
            rooms.Remove(room.Name);
            log.LogInformation("Room {Room} closed", room.Name);
        }
        else
        {
            Broadcast(room, RoomFrames.Encode(RoomFrameKind.PlayerLeft, 1, (ref MessagePackWriter w) => w.Write(id)), true);
            // Votes are player ids. When player 3 leaves, [1, 3] becomes [1]; without this, a
            // departed player's vote would still count.
            if (room.Props.TryGetValue(RoomProtocol.SkipVotesKey, out var votes) && votes is object?[] list && list.Any(v => RoomValues.AreEqual(v, id)))
            {
                PutProp(room, 0, RoomProtocol.SkipVotesKey, list.Where(v => !RoomValues.AreEqual(v, id)).ToArray());
            }
            // Players is sorted by id, so the lowest remaining id takes over: with 2, 5 and 7
            // present, master 2 leaving makes 5 the master.
            if (room.MasterId == id) SwitchMaster(room, room.Players.Keys.First());
        }
        // Sent after an emptied room has been removed, so the leaver's list does not show it.
        if (tellLeaver) peer.Send(RoomListFrame(peer.Version), true);
        RefreshLobby(room.Version);
    }

    void SwitchMaster(ServerRoom room, int id)
    {
        // The id must belong to a player in the room, or ServerRoom.Master yields null.
        room.MasterId = id;
        log.LogInformation("Room {Room}: player {Player} is master", room.Name, id);
        Broadcast(room, RoomFrames.Encode(RoomFrameKind.MasterChanged, 1, (ref MessagePackWriter w) => w.Write(id)), true);
    }
}
