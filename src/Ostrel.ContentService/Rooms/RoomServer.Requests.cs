/*
 * Carries out what clients ask of their room: changing properties and lists, handing on the host,
 * and relaying events, view state, calls and voice. Handlers check membership, rights and limits
 * before they change state or send, and a refusal goes back to the sender alone through Refuse.
 * Frames are encoded once and queued on the receivers by Broadcast, which includes the sender, or
 * ToOthers, which does not. Property changes that show in the lobby also go through RefreshLobby.
 * Room state belongs to the server's lock, which nothing here takes, so callers must hold it.
 */
using MessagePack;
using Microsoft.Extensions.Logging;
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.ContentService.Rooms;

sealed partial class RoomServer
{
    static readonly HashSet<string> MasterKeys = new(StringComparer.Ordinal) { RoomProtocol.HostUserIdKey, RoomProtocol.MediaIdKey };
    /// <summary>
    /// Lists that are edited item by item through ChangeList. If clients could set them whole, one
    /// client's write would wipe out another's.
    /// </summary>
    static readonly HashSet<string> ListKeys = new(StringComparer.Ordinal) { RoomProtocol.PlaylistKey, RoomProtocol.SkipVotesKey };

    void SetRoomProps(RoomPeer peer, Dictionary<string, object?> props)
    {
        if (!InRoom(peer, RoomFrameKind.SetRoomProps)) return;
        ServerRoom room = peer.Room!;
        bool master = room.MasterId == peer.PlayerId;
        // The whole request is checked before the first write, so a refused one changes nothing.
        foreach (var (key, value) in props)
        {
            if (MasterKeys.Contains(key) && !master)
            {
                Refuse(peer, RoomFrameKind.SetRoomProps, RoomErrorCodes.NotMaster, key + " is written by the host only");
                return;
            }
            // For a list key a value is refused from anyone, and null, which clears it, from
            // anyone but the host.
            if (ListKeys.Contains(key) && (value is not null || !master))
            {
                Refuse(peer, RoomFrameKind.SetRoomProps, RoomErrorCodes.BadRequest, key + " changes by append and remove (the host may clear it)");
                return;
            }
        }
        // Counts the keys held plus the new ones sent. A key sent as null counts too, so at the
        // cap a swap takes two requests: first remove, then add.
        if (room.Props.Keys.Union(props.Keys).Count() > RoomProtocol.MaxRoomProps)
        {
            Refuse(peer, RoomFrameKind.SetRoomProps, RoomErrorCodes.OverLimit, $"a room holds at most {RoomProtocol.MaxRoomProps} properties");
            return;
        }
        foreach (var (key, value) in props) SetOrRemove(room.Props, key, value);
        Broadcast(room, PropsChangedFrame(peer.PlayerId, props), true);
        if (props.Keys.Any(room.LobbyKeys.Contains)) RefreshLobby(room.Version);
    }

    void SetPlayerProps(RoomPeer peer, Dictionary<string, object?> props)
    {
        if (!InRoom(peer, RoomFrameKind.SetPlayerProps)) return;
        // Null is let through, since it removes the property. Otherwise the value must be a string
        // equal to the token's user id; the same digits sent as a number are refused.
        if (props.TryGetValue(RoomProtocol.AvatarUserIdKey, out var user) && user is not null && !(user is string text && text == peer.UserId))
        {
            Refuse(peer, RoomFrameKind.SetPlayerProps, RoomErrorCodes.WrongUser, RoomProtocol.AvatarUserIdKey + " must be the signed-in user's id");
            log.LogWarning("User {User} tried to pass as another user in room {Room}", peer.UserId, peer.Room!.Name);
            return;
        }
        // A value that AsInt gives no int for is refused like another player's id.
        if (props.TryGetValue(RoomProtocol.AvatarViewIdKey, out var view) && view is not null && !OwnsAllocatedView(peer, RoomValues.AsInt(view)))
        {
            Refuse(peer, RoomFrameKind.SetPlayerProps, RoomErrorCodes.NotOwner, RoomProtocol.AvatarViewIdKey + " must be one of the player's own view ids");
            return;
        }
        if (peer.Props.Keys.Union(props.Keys).Count() > RoomProtocol.MaxPlayerProps)
        {
            Refuse(peer, RoomFrameKind.SetPlayerProps, RoomErrorCodes.OverLimit, $"a player holds at most {RoomProtocol.MaxPlayerProps} properties");
            return;
        }
        foreach (var (key, value) in props) SetOrRemove(peer.Props, key, value);
        int id = peer.PlayerId;
        Broadcast(peer.Room!, RoomFrames.Encode(RoomFrameKind.PlayerPropsChanged, 2, (ref MessagePackWriter w) =>
        {
            w.Write(id);
            RoomValues.WriteMap(ref w, props);
        }), true);
    }

    /// <summary>
    /// Appends to or removes from a list property, one item at a time. Keys outside ListKeys may
    /// hold lists too, except those in MasterKeys; the first append creates the list and removing
    /// the last item deletes it.
    /// </summary>
    void ChangeList(RoomPeer peer, RoomFrameKind kind, string key, object? value)
    {
        if (!InRoom(peer, kind)) return;
        ServerRoom room = peer.Room!;
        bool master = room.MasterId == peer.PlayerId;
        bool append = kind == RoomFrameKind.AppendRoomList;
        if (key.Length == 0 || MasterKeys.Contains(key))
        {
            Refuse(peer, kind, RoomErrorCodes.BadRequest, "not a list property: " + key);
            return;
        }
        // A vote is the voter's player id. Player 3 may add or remove only 3; the host may remove
        // anyone's vote but, like the others, add only its own.
        if (key == RoomProtocol.SkipVotesKey && (append || !master) && !RoomValues.AreEqual(value, peer.PlayerId))
        {
            Refuse(peer, kind, RoomErrorCodes.WrongUser, "a player votes only for itself");
            return;
        }
        if (key == RoomProtocol.PlaylistKey && !append && !master)
        {
            Refuse(peer, kind, RoomErrorCodes.NotMaster, "only the host removes from the playlist");
            return;
        }
        if (key == RoomProtocol.SkipVotesKey && append && (RoomValues.AsInt(value) is not int voter || !room.Players.ContainsKey(voter)))
        {
            Refuse(peer, kind, RoomErrorCodes.UnknownPlayer, "votes are player ids of the room");
            return;
        }
        object? current = room.Props.GetValueOrDefault(key);
        // A property set to a plain value by SetRoomProps cannot be turned into a list by
        // appending.
        if (current is not (null or object?[]))
        {
            Refuse(peer, kind, RoomErrorCodes.BadRequest, key + " is not a list");
            return;
        }
        // Works on a copy; PutProp replaces the stored array rather than editing it.
        var list = ((object?[]?)current ?? []).ToList();
        if (append)
        {
            // A repeated vote is dropped without an answer, so a player counts once.
            if (key == RoomProtocol.SkipVotesKey && list.Any(v => RoomValues.AreEqual(v, value))) return;
            // The property cap matters only when the append would create the key; a list already
            // there just needs room for one more item.
            if (list.Count >= RoomProtocol.MaxListLength || (current is null && room.Props.Count >= RoomProtocol.MaxRoomProps))
            {
                Refuse(peer, kind, RoomErrorCodes.OverLimit, key + " is full");
                return;
            }
            list.Add(value);
        }
        else if (list.RemoveAll(v => RoomValues.AreEqual(v, value)) == 0)
        {
            // Nothing matched, so nothing is broadcast. When something does match, each equal item
            // goes: removing a from [a, b, a] leaves [b].
            return;
        }
        PutProp(room, peer.PlayerId, key, list.ToArray());
    }

    void SetMaster(RoomPeer peer, int playerId)
    {
        if (!InRoom(peer, RoomFrameKind.SetMaster)) return;
        ServerRoom room = peer.Room!;
        if (room.MasterId != peer.PlayerId)
        {
            Refuse(peer, RoomFrameKind.SetMaster, RoomErrorCodes.NotMaster, "only the host hands the host on");
            return;
        }
        if (!room.Players.ContainsKey(playerId))
        {
            Refuse(peer, RoomFrameKind.SetMaster, RoomErrorCodes.UnknownPlayer, "no player " + playerId);
            return;
        }
        // Handing the host to the player who already has it does nothing and gets no answer.
        if (playerId != room.MasterId) SwitchMaster(room, playerId);
    }

    void RaiseEvent(RoomPeer peer, int code, object? content, int receivers, bool reliable)
    {
        if (!InRoom(peer, RoomFrameKind.RaiseEvent)) return;
        // Values outside the ranges throw instead of getting a Refused frame: codes run from 1 to
        // 199 and receivers from 0 to 2.
        if (code is < 1 or > 199 || receivers is < 0 or > 2) throw new RoomFrameException($"event {code} to {receivers}");
        int sender = peer.PlayerId;
        byte[] frame = RoomFrames.Encode(RoomFrameKind.EventFrom, 3, (ref MessagePackWriter w) =>
        {
            w.Write(sender);
            w.Write(code);
            RoomValues.Write(ref w, content);
        });
        ServerRoom room = peer.Room!;
        switch ((RoomReceivers)receivers)
        {
            case RoomReceivers.All: Broadcast(room, frame, reliable); break;
            // With no master the event is dropped; a master that raises it gets its own event
            // back.
            case RoomReceivers.MasterClient: room.Master?.Send(frame, reliable); break;
            default: ToOthers(peer, frame, reliable); break;
        }
    }

    void Serialize(RoomPeer peer, int viewId, bool reliable, byte[] payload)
    {
        if (!InRoom(peer, RoomFrameKind.Serialize)) return;
        if (!Owns(peer, viewId))
        {
            Refuse(peer, RoomFrameKind.Serialize, RoomErrorCodes.NotOwner, $"view {viewId} is not the sender's");
            return;
        }
        int sender = peer.PlayerId;
        ToOthers(peer, RoomFrames.Encode(RoomFrameKind.SerializeFrom, 3, (ref MessagePackWriter w) =>
        {
            w.Write(sender);
            w.Write(viewId);
            w.Write(payload);
        }), reliable);
    }

    void Rpc(RoomPeer peer, int viewId, string method, int target, object?[] args)
    {
        if (!InRoom(peer, RoomFrameKind.Rpc)) return;
        if (method.Length == 0 || args.Length > RoomProtocol.MaxRpcArgs || target is < 0 or > 1) throw new RoomFrameException("bad call " + method);
        if (RoomProtocol.MasterOnlyRpcs.Contains(method) && peer.Room!.MasterId != peer.PlayerId)
        {
            Refuse(peer, RoomFrameKind.Rpc, RoomErrorCodes.NotMaster, method + " is the host's call");
            return;
        }
        if (!Owns(peer, viewId))
        {
            Refuse(peer, RoomFrameKind.Rpc, RoomErrorCodes.NotOwner, $"view {viewId} is not the sender's");
            return;
        }
        int sender = peer.PlayerId;
        // The caller has already run a call meant for all: the others get it from here.
        ToOthers(peer, RoomFrames.Encode(RoomFrameKind.RpcFrom, 4, (ref MessagePackWriter w) =>
        {
            w.Write(sender);
            w.Write(viewId);
            w.Write(method);
            RoomValues.Write(ref w, args);
        }), true);
    }

    void Voice(RoomPeer peer, int sequence, byte[] opus)
    {
        if (peer.Room is null) return;  // voice still in flight after a leave
        int sender = peer.PlayerId;
        // Marked unreliable, so Send drops the frame for a receiver whose queue would pass 64 KB
        // instead of letting voice pile up.
        ToOthers(peer, RoomFrames.Encode(RoomFrameKind.VoiceFrom, 3, (ref MessagePackWriter w) =>
        {
            w.Write(sender);
            w.Write(sequence);
            w.Write(opus);
        }), false);
    }

    /// <summary>Room views are the master's; any other id belongs to the player whose block it lies in.</summary>
    static bool Owns(RoomPeer peer, int viewId) =>
        viewId > 0 && (viewId < RoomProtocol.ViewIdsPerPlayer ? peer.Room!.MasterId == peer.PlayerId : viewId / RoomProtocol.ViewIdsPerPlayer == peer.PlayerId);

    /// <summary>
    /// Stricter than Owns, as the block's first id is left out. With blocks of 1000, player 3 would
    /// have 3001 to 3999 here, while Owns would also take 3000.
    /// </summary>
    static bool OwnsAllocatedView(RoomPeer peer, int? viewId) =>
        viewId is int id && id > peer.PlayerId * RoomProtocol.ViewIdsPerPlayer && id / RoomProtocol.ViewIdsPerPlayer == peer.PlayerId;

    /// <summary>
    /// Handlers rely on a true result when they use peer.Room! afterwards; on false the client has
    /// already been sent the refusal.
    /// </summary>
    bool InRoom(RoomPeer peer, RoomFrameKind kind)
    {
        if (peer.Room is not null) return true;
        Refuse(peer, kind, RoomErrorCodes.NotInRoom, "not in a room");
        return false;
    }

    void Refuse(RoomPeer peer, RoomFrameKind kind, int code, string message)
    {
        log.LogWarning("Refused {Kind} from user {User}: {Message}", kind, peer.UserId, message);
        peer.Send(RoomFrames.Encode(RoomFrameKind.Refused, 3, (ref MessagePackWriter w) =>
        {
            w.Write((int)kind);
            w.Write(code);
            w.Write(message);
        }), true);
    }

    /// <summary>
    /// Laid out like a refusal but under its own frame kind, and not logged.
    /// </summary>
    static void JoinFailed(RoomPeer peer, RoomFrameKind kind, int code, string message) =>
        peer.Send(RoomFrames.Encode(RoomFrameKind.JoinFailed, 3, (ref MessagePackWriter w) =>
        {
            w.Write((int)kind);
            w.Write(code);
            w.Write(message);
        }), true);

    void PutProp(ServerRoom room, int writer, string key, object?[] list)
    {
        // An empty list removes the property, yet the broadcast below carries the empty list
        // rather than null.
        if (list.Length == 0) room.Props.Remove(key);
        else room.Props[key] = list;
        Broadcast(room, PropsChangedFrame(writer, new Dictionary<string, object?> { [key] = list }), true);
        if (room.LobbyKeys.Contains(key)) RefreshLobby(room.Version);
    }

    static byte[] PropsChangedFrame(int writer, IReadOnlyDictionary<string, object?> changed) =>
        RoomFrames.Encode(RoomFrameKind.RoomPropsChanged, 2, (ref MessagePackWriter w) =>
        {
            w.Write(writer);
            RoomValues.WriteMap(ref w, changed);
        });

    /// <summary>
    /// Null means removal, so a map written through here stores no null values.
    /// </summary>
    static void SetOrRemove(Dictionary<string, object?> props, string key, object? value)
    {
        if (value is null) props.Remove(key);
        else props[key] = value;
    }

    static void Broadcast(ServerRoom room, byte[] frame, bool reliable)
    {
        foreach (var player in room.Players.Values) player.Send(frame, reliable);
    }

    static void ToOthers(RoomPeer sender, byte[] frame, bool reliable)
    {
        foreach (var player in sender.Room!.Players.Values)
        {
            if (!ReferenceEquals(player, sender)) player.Send(frame, reliable);
        }
    }

    /// <summary>
    /// Sends the new room list to peers in the lobby of that version. The frame is built at the
    /// first such peer and shared, so an empty lobby costs only the scan.
    /// </summary>
    void RefreshLobby(string version)
    {
        byte[]? frame = null;
        foreach (var peer in peers)
        {
            if (peer.Room is not null || peer.Version != version) continue;
            frame ??= RoomListFrame(version);
            peer.Send(frame, true);
        }
    }

    byte[] RoomListFrame(string version)
    {
        // Each row is name, player count, maximum and listed properties. The rows carry no labels,
        // so changing this order changes what a reader of the frame sees.
        var list = rooms.Values.Where(r => r.Version == version)
            .Select(r => new object?[] { r.Name, r.Players.Count, r.MaxPlayers, r.ListedProps() }).ToArray();
        return RoomFrames.Encode(RoomFrameKind.RoomList, 1, (ref MessagePackWriter w) => RoomValues.Write(ref w, list));
    }
}
