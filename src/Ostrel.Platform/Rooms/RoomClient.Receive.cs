/*
 * Turns server frames into changes of the client's state and the callbacks that announce them.
 * OnFrame has Decode read a frame in full and return a closure; the closure is queued in inbound,
 * and only when it runs does it touch the room, players or views. Closures change the state first
 * and report afterwards, so a callback sees the new state. OnClosed queues the end of a connection
 * through the same queue, which keeps it in order with the frames decoded before it.
 */
using MessagePack;
using Ostrel.Engine;
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.Platform.Rooms;

public sealed partial class RoomClient
{
    // Network thread: decode, then queue the change for the main thread. Voice goes straight to its listener.
    private void OnFrame(int frameGeneration, byte[] frame)
    {
        Action? apply;
        try
        {
            // Decoding changes no room state, so a frame that fails halfway leaves nothing half
            // applied.
            apply = Decode(frameGeneration, frame);
        }
        catch (Exception e) when (RoomFrames.IsMalformed(e))
        {
            EngineRuntime.LogError("[Rooms] dropped an unreadable frame from the server: " + e.Message);
            return;
        }
        // The generation travels with the change to tell which connection it belongs to. Null
        // means that nothing is left to do, as after a voice frame.
        if (apply is not null) inbound.Enqueue((frameGeneration, apply));
    }

    private void OnClosed(int closedGeneration, string cause, bool closedByApp)
    {
        inbound.Enqueue((closedGeneration, () =>
        {
            // Read before State is overwritten below, because it decides between OnDisconnected
            // and OnConnectFailed.
            bool wasConnected = IsConnected;
            voiceOpen = false;
            if (RoomName is not null)
            {
                // The room is emptied before OnLeftRoom, and that callback comes ahead of
                // OnDisconnected, so listeners hear about the room first.
                ClearRoom();
                Report(t => t.OnLeftRoom());
            }
            State = RoomClientState.Disconnected;
            connection = null;
            roomList = [];
            if (wasConnected)
            {
                if (closedByApp) EngineRuntime.Log("[Rooms] disconnected");
                else EngineRuntime.LogError("[Rooms] disconnected: " + cause);
                Report(t => t.OnDisconnected(cause));
            }
            else
            {
                EngineRuntime.LogError("[Rooms] could not connect: " + cause);
                Report(t => t.OnConnectFailed(cause));
            }
        }));
    }

    /// <summary>
    /// Runs on the network thread. Values are read here and captured by the returned closure; the
    /// closure itself must not read from the frame. Fields have to be read in the order they were
    /// written, as the reader only moves forward.
    /// </summary>
    private Action? Decode(int frameGeneration, byte[] frame)
    {
        var r = new MessagePackReader(frame);
        RoomFrameKind kind = RoomFrames.Open(ref r, out int fields);
        switch (kind)
        {
            case RoomFrameKind.Welcome:
            {
                string userId = RoomValues.ReadText(ref r, RoomProtocol.MaxNameLength) ?? "";
                return () =>
                {
                    UserId = userId;
                    State = RoomClientState.InLobby;
                    Report(t => t.OnJoinedLobby());
                };
            }
            case RoomFrameKind.RoomList:
            {
                int count = r.ReadArrayHeader();
                // Checked before the count is used as the list's capacity, so a huge count can't
                // cause a huge allocation.
                if (count > RoomProtocol.MaxRooms) throw new RoomFrameException("room list too long");
                var rooms = new List<RoomInfo>(count);
                for (int i = 0; i < count; i++)
                {
                    // One short entry gives up the whole list; the list held so far stays in
                    // place.
                    if (r.ReadArrayHeader() < 4) throw new RoomFrameException("short room entry");
                    string name = RoomValues.ReadText(ref r, RoomProtocol.MaxNameLength) ?? "";
                    int playerCount = RoomValues.ReadInt(ref r);
                    int max = RoomValues.ReadInt(ref r);
                    var listed = RoomValues.ReadMap(ref r, RoomProtocol.MaxRoomProps);
                    rooms.Add(new RoomInfo(name, playerCount, max, listed));
                }
                return () =>
                {
                    roomList = rooms;
                    // The list is stored in any state but announced only in the lobby.
                    if (InLobby) Report(t => t.OnRoomListUpdate(rooms));
                };
            }
            case RoomFrameKind.Joined:
                return DecodeJoined(ref r);
            case RoomFrameKind.JoinFailed:
            {
                var request = (RoomFrameKind)RoomValues.ReadInt(ref r);
                int code = RoomValues.ReadInt(ref r);
                string message = RoomValues.ReadText(ref r, RoomProtocol.MaxTextLength) ?? "";
                return () =>
                {
                    // Only a pending join falls back to the lobby; any other state is left alone.
                    if (State == RoomClientState.Joining) State = RoomClientState.InLobby;
                    EngineRuntime.LogWarning($"[Rooms] {(request == RoomFrameKind.CreateRoom ? "create" : "join")} failed: {code} {message}");
                    // Any request kind other than CreateRoom is reported as a failed join.
                    if (request == RoomFrameKind.CreateRoom) Report(t => t.OnCreateRoomFailed(code, message));
                    else Report(t => t.OnJoinRoomFailed(code, message));
                };
            }
            case RoomFrameKind.Left:
                return () =>
                {
                    voiceOpen = false;
                    ClearRoom();
                    // The state is back to the lobby before either callback runs, so OnLeftRoom
                    // already sees InLobby.
                    State = RoomClientState.InLobby;
                    Report(t => t.OnLeftRoom());
                    Report(t => t.OnJoinedLobby());
                };
            case RoomFrameKind.RoomPropsChanged:
            {
                // The value is unused, but it must be read to bring the reader to the property map
                // after it.
                RoomValues.ReadInt(ref r);
                var changed = RoomValues.ReadMap(ref r, RoomProtocol.MaxRoomProps);
                return () =>
                {
                    // A change that is applied after the room was left has nothing to change and
                    // is not reported.
                    if (RoomName is null) return;
                    foreach (var (key, value) in changed)
                    {
                        // With {"a": 1, "b": null}, "a" is set and "b" removed; callbacks get the
                        // same map, null included.
                        if (value is null) roomProps.Remove(key);
                        else roomProps[key] = value;
                    }
                    Report(t => t.OnRoomPropertiesChanged(changed));
                };
            }
            case RoomFrameKind.PlayerJoined:
            {
                int id = RoomValues.ReadInt(ref r);
                string userId = RoomValues.ReadText(ref r, RoomProtocol.MaxNameLength) ?? "";
                var props = RoomValues.ReadMap(ref r, RoomProtocol.MaxPlayerProps);
                return () =>
                {
                    // A player who is already known, for example from the Joined frame, is neither
                    // replaced nor announced again.
                    if (RoomName is null || players.ContainsKey(id)) return;
                    var player = new RoomPlayer(id, userId, false);
                    player.Apply(props);
                    players[id] = player;
                    PlayersVersion++;
                    // The newcomer has seen nothing yet: the next tick sends every owned view again.
                    ForgetSentStates(_ => true);
                    Report(t => t.OnPlayerJoined(player));
                };
            }
            case RoomFrameKind.PlayerLeft:
            {
                int id = RoomValues.ReadInt(ref r);
                return () =>
                {
                    // An unknown id ends here without a callback. MasterClientId is not touched,
                    // even if the master left; that waits for a MasterChanged frame.
                    if (!players.Remove(id, out RoomPlayer? player)) return;
                    PlayersVersion++;
                    Report(t => t.OnPlayerLeft(player));
                };
            }
            case RoomFrameKind.PlayerPropsChanged:
            {
                int id = RoomValues.ReadInt(ref r);
                var changed = RoomValues.ReadMap(ref r, RoomProtocol.MaxPlayerProps);
                return () =>
                {
                    if (!players.TryGetValue(id, out RoomPlayer? player)) return;
                    player.Apply(changed);
                    PlayersVersion++;
                    Report(t => t.OnPlayerPropertiesChanged(player, changed));
                };
            }
            case RoomFrameKind.MasterChanged:
            {
                int id = RoomValues.ReadInt(ref r);
                return () =>
                {
                    // An id that is not among the players leaves the current master in place.
                    if (!players.TryGetValue(id, out RoomPlayer? master)) return;
                    SetMaster(id);
                    // Only what was sent for room views is forgotten; the record for other views
                    // stays.
                    ForgetSentStates(v => v.IsRoomView);
                    Report(t => t.OnMasterClientSwitched(master));
                };
            }
            case RoomFrameKind.EventFrom:
            {
                int sender = RoomValues.ReadInt(ref r);
                int code = RoomValues.ReadInt(ref r);
                object? content = RoomValues.Read(ref r);
                return () =>
                {
                    if (RoomName is not null) Report(t => t.OnEvent((byte)code, content, sender));
                };
            }
            case RoomFrameKind.SerializeFrom:
            {
                int sender = RoomValues.ReadInt(ref r);
                int viewId = RoomValues.ReadInt(ref r);
                byte[] payload = RoomValues.ReadBinary(ref r, RoomProtocol.MaxFrameBytes);
                // Taken while decoding, so the message carries its arrival time and not the later
                // moment when the closure runs.
                double at = Now;
                return () =>
                {
                    if (RoomName is null) return;
                    var info = new RoomMessageInfo(sender, at);
                    if (views.TryGetValue(viewId, out RoomNetworkView? view) && !view.IsDestroyed)
                    {
                        // A state for a view of our own is dropped, because the owner is the side
                        // that writes it.
                        if (!view.IsMine) DeliverState(view, payload, info);
                    }
                    else if (pendingStates.Count < 4 * RoomProtocol.MaxPlayers || pendingStates.ContainsKey(viewId))
                    {
                        // Held because the view is not here yet. Each view id keeps only its
                        // newest state. The number of ids is capped at four times MaxPlayers; at
                        // the cap new ids are dropped, while an id already held can still be
                        // updated.
                        pendingStates[viewId] = (payload, info);
                    }
                };
            }
            case RoomFrameKind.RpcFrom:
            {
                int sender = RoomValues.ReadInt(ref r);
                int viewId = RoomValues.ReadInt(ref r);
                string method = RoomValues.ReadText(ref r, RoomProtocol.MaxNameLength) ?? "";
                // Anything but an array, nil included, counts as a call without arguments.
                object?[] args = RoomValues.Read(ref r) as object?[] ?? [];
                double at = Now;
                return () =>
                {
                    if (RoomName is null) return;
                    // Unlike a state, a call for a view that is missing or destroyed is not kept
                    // for later: it is logged and lost.
                    if (views.TryGetValue(viewId, out RoomNetworkView? view) && !view.IsDestroyed)
                        view.Invoke(method, args, new RoomMessageInfo(sender, at));
                    else
                        EngineRuntime.LogWarning($"[Rooms] call {method} from player {sender} for view {viewId}, which is not here");
                };
            }
            case RoomFrameKind.VoiceFrom:
            {
                int sender = RoomValues.ReadInt(ref r);
                int sequence = RoomValues.ReadInt(ref r);
                byte[] opus = RoomValues.ReadBinary(ref r, RoomProtocol.MaxOpusFrameBytes);
                // Listeners run here on the network thread, without waiting for the queue, and
                // must be able to cope with that. The generation check drops voice from an earlier
                // connection, and the null below keeps OnFrame from queueing anything.
                if (frameGeneration == generation) VoiceReceived?.Invoke(sender, sequence, opus);
                return null;
            }
            case RoomFrameKind.Refused:
            {
                var request = (RoomFrameKind)RoomValues.ReadInt(ref r);
                int code = RoomValues.ReadInt(ref r);
                string message = RoomValues.ReadText(ref r, RoomProtocol.MaxTextLength) ?? "";
                return () =>
                {
                    EngineRuntime.LogWarning($"[Rooms] the server refused {request}: {code} {message}");
                    Report(t => t.OnRequestRefused(request, code, message));
                };
            }
            default:
                throw new RoomFrameException($"frame kind {kind} is not one the server sends");
        }
    }

    /// <summary>
    /// Reads the whole room snapshot before it returns the closure, so the main thread goes from no
    /// room to a complete one in a single step.
    /// </summary>
    private Action DecodeJoined(ref MessagePackReader r)
    {
        string name = RoomValues.ReadText(ref r, RoomProtocol.MaxNameLength) ?? "";
        int ownId = RoomValues.ReadInt(ref r);
        int masterId = RoomValues.ReadInt(ref r);
        int max = RoomValues.ReadInt(ref r);
        var props = RoomValues.ReadMap(ref r, RoomProtocol.MaxRoomProps);
        int count = r.ReadArrayHeader();
        // Checked before the count sizes the list, as with the room list.
        if (count > RoomProtocol.MaxPlayers) throw new RoomFrameException("too many players");
        var list = new List<(int Id, string UserId, Dictionary<string, object?> Props)>(count);
        for (int i = 0; i < count; i++)
        {
            if (r.ReadArrayHeader() < 3) throw new RoomFrameException("short player entry");
            int id = RoomValues.ReadInt(ref r);
            string userId = RoomValues.ReadText(ref r, RoomProtocol.MaxNameLength) ?? "";
            list.Add((id, userId, RoomValues.ReadMap(ref r, RoomProtocol.MaxPlayerProps)));
        }
        bool created = RoomValues.ReadBool(ref r);
        int firstId = RoomValues.ReadInt(ref r);
        return () =>
        {
            // Clears what is left of a previous room first, since the properties and players below
            // are added to the existing dictionaries.
            ClearRoom();
            RoomName = name;
            MaxPlayers = max;
            LocalPlayerId = ownId;
            foreach (var (key, value) in props) roomProps[key] = value;
            foreach (var (id, userId, playerProps) in list)
            {
                var player = new RoomPlayer(id, userId, id == ownId);
                player.Apply(playerProps);
                players[id] = player;
            }
            // Must come after the players are added, because it sets the master flag on the
            // players present at that moment.
            SetMaster(masterId);
            PlayersVersion++;
            firstViewId = firstId;
            // The first id is set aside and counting starts after it: with a firstId of 1000,
            // nextViewId becomes 1001.
            nextViewId = firstId + 1;
            nextTickAt = Now;
            State = RoomClientState.InRoom;
            voiceOpen = true;
            // Clears the record of sent states, so nothing sent in an earlier room counts as known
            // in this one.
            ForgetSentStates(_ => true);
            // Both callbacks come after all the fields are set, so OnCreatedRoom already sees the
            // full room; a plain join gets only OnJoinedRoom.
            if (created) Report(t => t.OnCreatedRoom());
            Report(t => t.OnJoinedRoom());
        };
    }

    private void SetMaster(int id)
    {
        MasterClientId = id;
        // Every player is rewritten, which also takes the flag from the old master. An id of no
        // player leaves nobody flagged.
        foreach (RoomPlayer player in players.Values) player.IsMaster = player.Id == id;
    }

    /// <summary>
    /// Resets the room's data but not State or voiceOpen, which callers set themselves. Call it
    /// before reporting, so that callbacks find the room gone.
    /// </summary>
    private void ClearRoom()
    {
        RoomName = null;
        MaxPlayers = 0;
        LocalPlayerId = 0;
        MasterClientId = 0;
        roomProps.Clear();
        players.Clear();
        // Counted up and not reset, so code comparing versions notices that the player list was
        // emptied.
        PlayersVersion++;
        pendingStates.Clear();
        releasedViewIds.Clear();
        firstViewId = 0;
        nextViewId = 0;
    }
}
