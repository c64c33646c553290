/*
 * Runs the instance side of RoomManager: Update services the network, and the network's callbacks
 * turn into store dispatches, toasts and player objects. Callbacks first record who a player is in
 * _playerCvnids; UpdatePlayersList then matches the remote player objects to the room's players,
 * and each new one gets an empty object at once and its avatar when a cached description or a
 * fetch supplies it. Creating or joining while in a room takes two steps: the wish is kept in
 * afterLeaving, and OnLeftRoom carries it out after its cleanup.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.LipSync;
using Ostrel.ServiceContract.Rooms;
using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

public sealed partial class RoomManager
{
    /// <summary>
    /// The latest manager to awake becomes the current one. OnDestroy clears the field only if it
    /// still points at itself, so an old manager does not unset a newer one.
    /// </summary>
    protected override void Awake()
    {
        current = this;
    }

    protected override void Start()
    {
        bool social = IsSocialEnabled();
        lipSyncInterface?.SetActive(social);
        EnsureTemplates();
        AvatarReferences.Instance.Init();
        if (mediaSynchronizer == null)
        {
            var node = new SceneNode(nameof(MediaSynchronizer));
            node.Transform.SetParent(Transform, keepWorld: false);
            mediaSynchronizer = node.AddComponent<MediaSynchronizer>();
            // Stays inactive outside a room: OnJoinedRoom switches it on and OnLeftRoom off.
            node.SetActive(false);
        }
        mediaSynchronizer.ClearSkipVote = ClearSkipVote;
        mediaSynchronizer.IsHost = static () => Store()?.IsHost ?? false;
        if (Network != null)
        {
            mediaSynchronizer.Initialize(Network);
        }
        // Looks the controller up at each call, so it still works after SetUpLocalPlayer has
        // replaced the local player's object.
        RoomStore.AnimateLocalPlayer = static animation =>
            LocalPlayerController.Current?.PlayReaction(animation, RoomStore.REACTION_ANIMATION_SECONDS);
    }

    protected override void OnEnable()
    {
        if (Network != null)
        {
            Network.Callbacks = this;
        }
    }

    protected override void OnDisable()
    {
        // Gives up only its own registration; a manager that has taken over since keeps receiving
        // callbacks.
        if (Network != null && ReferenceEquals(Network.Callbacks, this))
        {
            Network.Callbacks = null;
        }
    }

    protected override void Update()
    {
        IRoomNetwork? network = Network;
        if (network == null)
        {
            return;
        }
        // Network is a settable static and may be assigned or replaced after OnEnable and Start
        // have run. Registering comes before Service, so that whatever callbacks it raises find
        // this manager.
        if (!ReferenceEquals(network.Callbacks, this))
        {
            network.Callbacks = this;
            mediaSynchronizer?.Initialize(network);
        }
        network.Service();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
        if (Network != null && ReferenceEquals(Network.Callbacks, this))
        {
            Network.Callbacks = null;
        }
    }

    /// <summary>The local and remote player templates, as the scene's author would place them, when none were set.</summary>
    private void EnsureTemplates()
    {
        // Fills in only what is missing, so templates set from outside are kept. The templates are
        // inactive and so do not act as players themselves; callers initialize a copy and then
        // activate it.
        if (_localPlayerTemplate == null)
        {
            _localPlayerTemplate = new SceneNode("LocalPlayer");
            _localPlayerTemplate.Transform.SetParent(Transform, keepWorld: false);
            _localPlayerTemplate.AddComponent<LocalPlayerController>();
            _localPlayerTemplate.SetActive(false);
        }
        if (_remotePlayerTemplate == null)
        {
            _remotePlayerTemplate = new SceneNode("RemotePlayer");
            _remotePlayerTemplate.Transform.SetParent(Transform, keepWorld: false);
            AudioSource source = _remotePlayerTemplate.AddComponent<AudioSource>();
            source.SpatialBlend = 1f;
            source.PlayOnAwake = false;
            _remotePlayerTemplate.AddComponent<LipSyncContext>();
            _remotePlayerTemplate.AddComponent<LipSyncMicInput>().Enabled = false;
            _remotePlayerTemplate.AddComponent<RemotePlayerController>();
            _remotePlayerTemplate.SetActive(false);
        }
    }

    private void MainThread_CreateRoom()
    {
        if (Network == null)
        {
            ShowToast(string.Format(CONNECT_FAILED_TEXT, "no rooms service"));
            return;
        }
        if (Network.InRoom)
        {
            // A new room waits until the current one is left.
            afterLeaving = MainThread_CreateRoom;
            // The room is left later, with the callback. OnLeftRoom then runs this method again
            // from the top, and with InRoom false it goes on to create the room.
            Network.LeaveRoom();
            return;
        }
        var properties = new Dictionary<string, object?> { [ROOM_HOST_CVNID] = SessionManager.SessionInfo?.GetUserId() };
        // When media is playing, the new room starts with it both as the current media and as the
        // one item of the playlist.
        if (CurrentMediaId() is { Length: > 0 } mediaId)
        {
            properties[ROOM_MEDIA_ID] = mediaId;
            properties[ROOM_PLAYLIST] = new object[] { mediaId };
        }
        // The last argument names the properties listed in the lobby: the host and the media,
        // which GetRoomHostCvnid and GetRoomMediaId read from a listing. The playlist is not among
        // them.
        Network.CreateRoom(GetRoomCapacity(), properties, [ROOM_HOST_CVNID, ROOM_MEDIA_ID]);
    }

    private void MainThread_JoinRoom(string? roomName)
    {
        if (Network == null)
        {
            ShowToast(string.Format(CONNECTION_FAILED_TEXT, "no rooms service"));
            return;
        }
        string? currentRoom = Store()?.RoomName ?? Network.RoomName;
        if (Network.InRoom)
        {
            // Joining the room one is already in does nothing. A null or empty name does not count
            // as the same room, so that call leaves first and then passes the name on to JoinRoom.
            if (!string.IsNullOrEmpty(roomName) && string.Equals(currentRoom, roomName, StringComparison.Ordinal))
            {
                return;
            }
            // The join goes out once the left-room callback has come.
            afterLeaving = () => MainThread_JoinRoom(roomName);
            Network.LeaveRoom();
            return;
        }
        Network.JoinRoom(roomName);
    }

    private void MainThread_LeaveRoom()
    {
        if (Network is not { InRoom: true } network)
        {
            return;
        }
        // Leaving on request cancels a create or join that was waiting for the room to be left;
        // otherwise OnLeftRoom would enter another room.
        afterLeaving = null;
        // The player's own skip vote is withdrawn while still in the room, because the list
        // belongs to the room and would otherwise keep the id of someone who has gone.
        network.RemoveFromRoomList(ROOM_SKIP_VOTES, network.LocalPlayerId);
        network.LeaveRoom();
    }

    public void OnJoinedLobby() => Dispatch(new RoomStore.Dispatchables.UpdateConnected(true));

    public void OnRoomListUpdate(IReadOnlyList<RoomListing> rooms)
    {
        Dispatch(new RoomStore.Dispatchables.UpdateAvailableRooms(rooms));
        // The rooms row names each room's host.
        foreach (string hostId in rooms.Select(GetRoomHostCvnid).OfType<string>().Distinct())
        {
            // Rooms without a host id were filtered out above, and a host of several rooms is
            // looked up once. Hosts whose profile the store already has are not fetched again.
            if (Store()?.GetProfile(hostId) == null)
            {
                RoomUserFetcher.Fetch(hostId, null, null);
            }
        }
    }

    public void OnCreatedRoom() => ShowToast(ROOM_CREATED_TEXT);

    /// <summary>
    /// Brings the store, the local player, the voice and the media synchronizer into the room, then
    /// applies the properties and players that were there before. The player list comes last, since
    /// it relies on the user ids recorded just before it.
    /// </summary>
    public void OnJoinedRoom()
    {
        IRoomNetwork network = Network!;
        Dispatch(new RoomStore.Dispatchables.UpdateRoomName(network.RoomName));
        Dispatch(new RoomStore.Dispatchables.UpdateHost(network.MasterClientId));
        // The master client puts its own user id in the room's properties, where the lobby reads
        // the host from; OnMasterClientSwitched does the same when the role moves.
        if (network.LocalPlayerId == network.MasterClientId)
        {
            network.SetRoomProperties(new Dictionary<string, object?> { [ROOM_HOST_CVNID] = SessionManager.SessionInfo?.GetUserId() });
        }
        EnsureTemplates();
        SetUpLocalPlayer(network);
        network.SetVoiceRecorderEnabled(true);
        if (mediaSynchronizer != null)
        {
            mediaSynchronizer.Initialize(network);
            mediaSynchronizer.Node.SetActive(true);
        }
        // The room's state so far, and the players already in it.
        ApplyRoomProperties(network.RoomProperties);
        announcedPlayers.Clear();
        foreach (RoomPlayer player in network.Players)
        {
            // Players found in the room count as announced, so a later property change does not
            // toast that they joined. One without a user id yet is left out and is announced when
            // OnPlayerPropertiesUpdate completes it.
            if (!player.IsLocal && RoomPlayerKeys.UserIdOf(player) is { } userId)
            {
                _playerCvnids[player.Id] = userId;
                announcedPlayers.Add(player.Id);
            }
        }
        UpdatePlayersList();
    }

    /// <summary>
    /// Cleans up after a room, whether it was left on purpose or lost through OnDisconnected. Once
    /// the network is out of the room, UpdatePlayersList works with an empty list and so removes
    /// the remaining remote players.
    /// </summary>
    public void OnLeftRoom()
    {
        Dispatch(new RoomStore.Dispatchables.UpdateRoomName(null));
        _playerCvnids.Clear();
        announcedPlayers.Clear();
        // A fetch still under way finds no entry when it answers, and OnUserFetched then does
        // nothing.
        pendingUserFetches.Clear();
        UpdatePlayersList();
        if (_localPlayerSceneNode != null)
        {
            EngineRuntime.Destroy(_localPlayerSceneNode);
            _localPlayerSceneNode = null;
        }
        mediaSynchronizer?.Node.SetActive(false);
        Network?.SetVoiceRecorderEnabled(false);
        // Comes last, so the next room starts after the cleanup. The field is emptied before the
        // call, because the call may set it again and that new value must survive.
        if (afterLeaving is { } next)
        {
            afterLeaving = null;
            next();
        }
    }

    public void OnDisconnected(string cause)
    {
        Lumberjack.E(TAG, "disconnected from the rooms service: ", cause);
        ShowToast(string.Format(DISCONNECTED_TEXT, cause));
        Dispatch(new RoomStore.Dispatchables.UpdateConnected(false));
        // Must come before OnLeftRoom, which would otherwise start the waiting create or join on a
        // connection that is gone.
        afterLeaving = null;
        // Either sign of being in a room is enough: the store's state, or a local player object
        // that still has to be destroyed.
        if (Store()?.IsInRoom == true || _localPlayerSceneNode != null)
        {
            OnLeftRoom();
        }
    }

    public void OnFailedToConnect(string cause)
    {
        Lumberjack.E(TAG, "failed to connect to the rooms service: ", cause);
        ShowToast(string.Format(CONNECT_FAILED_TEXT, cause));
    }

    public void OnCreateRoomFailed(int code, string message) => ShowToast(string.Format(CREATE_FAILED_TEXT, code, message));

    public void OnJoinRoomFailed(int code, string message) => ShowToast(string.Format(JOIN_FAILED_TEXT, code, message));

    public void OnConnectionFail(string cause)
    {
        Lumberjack.E(TAG, "the rooms connection failed: ", cause);
        ShowToast(string.Format(CONNECTION_FAILED_TEXT, cause));
    }

    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed)
    {
        if (Network is { InRoom: false } && (changed.ContainsKey(ROOM_MEDIA_ID) || changed.ContainsKey(ROOM_HOST_CVNID)))
        {
            return;
        }
        ApplyRoomProperties(changed);
    }

    /// <summary>
    /// Touches only the keys present, so a partial change leaves the rest of the store alone. A key
    /// that is present with null empties its list: ClearSkipVote writes null for the votes, AsList
    /// turns that into no items, and the store gets no votes.
    /// </summary>
    private static void ApplyRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (properties.TryGetValue(ROOM_PLAYLIST, out object? playlist))
        {
            Dispatch(new RoomStore.Dispatchables.UpdatePlaylist(AsList(playlist).Select(v => v as string)));
        }
        if (properties.TryGetValue(ROOM_SKIP_VOTES, out object? votes))
        {
            Dispatch(new RoomStore.Dispatchables.UpdateSkipVotes(AsList(votes).Select(RoomValues.AsInt).OfType<int>()));
        }
    }

    /// <summary>
    /// A player who arrives without a user id or view id is not announced here;
    /// OnPlayerPropertiesUpdate does it once both are there.
    /// </summary>
    public void OnPlayerEnteredRoom(RoomPlayer player)
    {
        if (RoomPlayerKeys.UserIdOf(player) is { } && RoomPlayerKeys.ViewIdOf(player) is { })
        {
            LearnPlayer(player);
        }
    }

    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        // Taken before the player is forgotten below, because the name is found through the user
        // id in _playerCvnids.
        string name = GetPlayerProfileDisplayName(player.Id);
        if (_playerCvnids.ContainsKey(player.Id) || RoomPlayerKeys.UserIdOf(player) != null)
        {
            ShowToast(name + LEFT_TEXT);
        }
        _playerCvnids.Remove(player.Id);
        announcedPlayers.Remove(player.Id);
        UpdatePlayersList();
    }

    public void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed)
    {
        if (player.IsLocal)
        {
            return;
        }
        if (RoomPlayerKeys.UserIdOf(player) is { } && RoomPlayerKeys.ViewIdOf(player) is { })
        {
            LearnPlayer(player);
            UpdatePlayersList();
        }
    }

    // Remembers the player's user and, the first time, says it joined once its profile is known.
    private void LearnPlayer(RoomPlayer player)
    {
        string userId = RoomPlayerKeys.UserIdOf(player)!;
        _playerCvnids[player.Id] = userId;
        // Add returns false for a player already in the set, so repeated property changes refresh
        // the user id without another toast.
        if (!announcedPlayers.Add(player.Id))
        {
            return;
        }
        int playerId = player.Id;
        // The name is looked up when the profile is ready, not now, when it could still come out
        // as "NoName".
        Store()?.CallOnceOnCvnProfileReady(userId, _ => ShowToast(GetPlayerProfileDisplayName(playerId) + JOINED_TEXT));
    }

    public void OnMasterClientSwitched(int newMasterId)
    {
        Dispatch(new RoomStore.Dispatchables.UpdateHost(newMasterId));
        bool self = Network != null && newMasterId == Network.LocalPlayerId;
        if (self)
        {
            Network!.SetRoomProperties(new Dictionary<string, object?> { [ROOM_HOST_CVNID] = SessionManager.SessionInfo?.GetUserId() });
        }
        // The verb follows the name: "You are now the new host." for oneself, "Ann is now the new
        // host." for a player called Ann.
        ShowToast(string.Format(NEW_HOST_TEXT, GetPlayerProfileDisplayName(newMasterId), self ? "are" : "is"));
    }

    /// <summary>
    /// The content comes from another player's client, so its type and range are checked before it
    /// reaches the store; what does not fit is logged and dropped.
    /// </summary>
    public void OnEvent(byte code, object? content, int senderId)
    {
        switch (code)
        {
            case REACTION_EVENT:
                if (RoomValues.AsInt(content) is not { } value)
                {
                    Lumberjack.E(TAG, "Reaction event content has illegal format.");
                    return;
                }
                // A cast accepts numbers that name no reaction, so the value is checked against
                // the enum's defined members.
                if (!Enum.IsDefined((FeedbackReactionType)value))
                {
                    Lumberjack.E(TAG, "Undefined reaction enum value: " + value);
                    return;
                }
                Dispatch(new RoomStore.Dispatchables.SetPlayerReaction(senderId, (FeedbackReactionType)value));
                break;
            case CHAT_EVENT:
                if (content is not string text)
                {
                    Lumberjack.E(TAG, "Chat event content has illegal format.");
                    return;
                }
                Dispatch(new RoomStore.Dispatchables.SetPlayerChatMessage(senderId, text));
                break;
            // Gives the toast alone. The item itself arrives through the ROOM_PLAYLIST property,
            // so losing this unreliable event costs no playlist entry.
            case MEDIA_ADDED_EVENT:
                ShowToast(GetPlayerProfileDisplayName(senderId) + MEDIA_ADDED_TEXT);
                break;
            default:
                Lumberjack.W(TAG, "room event of unknown code ", code, " dropped");
                break;
        }
    }

    public void OnRequestRefused(string request, int code, string message)
    {
        Lumberjack.E(TAG, "the rooms service refused ", request, ": ", code, " ", message);
        // The service's refusal of a host transfer arrives here, after SetRoomHost has returned;
        // that method toasts only a refusal the client gives on the spot.
        if (request == "SetMaster")
        {
            ShowToast(TRANSFER_FAILED_TEXT);
        }
    }

    private void SetUpLocalPlayer(IRoomNetwork network)
    {
        if (_localPlayerSceneNode != null)
        {
            EngineRuntime.Destroy(_localPlayerSceneNode);
        }
        _localPlayerSceneNode = EngineRuntime.Instantiate(_localPlayerTemplate!, Transform);
        _localPlayerSceneNode.Name = "LocalPlayer";
        // The network is handed over before activation, so the controller does not become active
        // without it.
        _localPlayerSceneNode.GetComponent<LocalPlayerController>()!.Initialize(network);
        _localPlayerSceneNode.SetActive(true);
    }

    /// <summary>Makes objects for new players, removes those of players who left, and tells the store.</summary>
    private void UpdatePlayersList()
    {
        // Outside a room the list is empty, which removes all remote players. Players without a
        // user id are left out until it is known. With objects for 2 and 3 and the room holding 3
        // and 5, player 2 is removed, 5 is added and 3 keeps its object.
        var ids = (Network is { InRoom: true } network
                ? network.Players.Where(p => !p.IsLocal && RoomPlayerKeys.UserIdOf(p) != null).Select(p => p.Id)
                : [])
            .ToList();
        // ToList copies the ids first, because RemoveRemotePlayer changes the dictionary they are
        // read from.
        foreach (int gone in _remotePlayerSceneNodes.Keys.Except(ids).ToList())
        {
            RemoveRemotePlayer(gone);
        }
        foreach (int id in ids.Where(id => !_remotePlayerSceneNodes.ContainsKey(id)))
        {
            FetchAndAddRemotePlayer(id);
        }
        // Told last, so that whoever reacts to the new list can already find the players' objects.
        Dispatch(new RoomStore.Dispatchables.UpdateOtherPlayers(ids));
    }

    private void FetchAndAddRemotePlayer(int playerId)
    {
        string? userId = GetCvnid(playerId);
        if (userId == null)
        {
            return;
        }
        // A placeholder keeps the player from being fetched twice while its avatar is on the way.
        AddRemotePlayer(playerId, null);
        // The shortcut needs the avatar and the profile both. With the profile missing the fetch
        // still runs, as the display name depends on it.
        if (Store()?.GetAvatarDescription(userId) is { } cached && Store()?.GetProfile(userId) != null)
        {
            SetRemoteDescription(playerId, cached);
            return;
        }
        // One fetch per user: the same user may be in the room twice (two headsets).
        if (pendingUserFetches.TryGetValue(userId, out List<int>? waiting))
        {
            // If players 4 and 7 are the same user, 4 starts the fetch with the list [4], 7
            // extends it to [4, 7], and the one answer dresses both.
            waiting.Add(playerId);
            return;
        }
        // Entered before the fetch starts, because OnUserFetched ignores an answer without an
        // entry.
        pendingUserFetches[userId] = [playerId];
        RoomUserFetcher.Fetch(userId, (_, description) => MainThreadExecutor.Instance.Submit(() => OnUserFetched(userId, description)),
            () => MainThreadExecutor.Instance.Submit(() =>
            {
                Lumberjack.W(TAG, "the avatar of user ", userId, " could not be fetched; a random one stands in");
                OnUserFetched(userId, null);
            }));
    }

    private void OnUserFetched(string userId, AvatarDescription? description)
    {
        // No entry means the room was left in the meantime or the answer was already handled.
        if (!pendingUserFetches.Remove(userId, out List<int>? players))
        {
            return;
        }
        foreach (int playerId in players)
        {
            // A missing description, from a failed fetch or an answer without one, is replaced by
            // a random avatar drawn separately for each player.
            SetRemoteDescription(playerId, description ?? OstrelAvatarHelper.GetRandomAvatarDesc(AvatarReferences.RANDOM_AVATAR_STD_DEV));
        }
    }

    private void SetRemoteDescription(int playerId, AvatarDescription description)
    {
        // The player may have left while the fetch ran; then there is no object and the
        // description is dropped.
        if (_remotePlayerSceneNodes.TryGetValue(playerId, out SceneNode? node) && node.GetComponent<RemotePlayerController>() is { } remote)
        {
            remote.AvatarDescription = description;
        }
    }

    /// <summary>Replaces any object of the player with a new remote player, seated around the viewer.</summary>
    public RemotePlayerController? AddRemotePlayer(int playerId, AvatarDescription? description)
    {
        // Also frees the player's old seat, so it can be given out again below.
        RemoveRemotePlayer(playerId);
        EnsureTemplates();
        SceneNode node = EngineRuntime.Instantiate(_remotePlayerTemplate!, Transform);
        node.Name = "RemotePlayer_" + playerId;
        RemotePlayerController remote = node.GetComponent<RemotePlayerController>()!;
        // Takes the lowest seat nobody holds: with 0, 1 and 3 taken the result is 2. Seats of
        // players who left are thus filled before new ones are opened.
        int seat = Enumerable.Range(0, int.MaxValue).First(s => !seats.ContainsValue(s));
        seats[playerId] = seat;
        (remote.SeatPosition, remote.SeatRotation) = SeatOf(seat);
        node.Transform.LocalPosition = remote.SeatPosition;
        remote.PlayerId = playerId;
        if (Network != null)
        {
            remote.Initialize(Network);
        }
        // The store remembers the mute, while the object is new and knows nothing of it.
        if (Store()?.IsPlayerMuted(playerId) == true)
        {
            remote.IsMuted = true;
        }
        node.SetActive(true);
        // Null leaves the object as a placeholder, which SetRemoteDescription completes later.
        if (description != null)
        {
            remote.AvatarDescription = description;
        }
        _remotePlayerSceneNodes[playerId] = node;
        return remote;
    }

    /// <summary>
    /// Removes all that is kept by player id for the object. With the loan count gone, a borrower's
    /// later ReleaseRemotePlayerAvatar does nothing.
    /// </summary>
    private void RemoveRemotePlayer(int playerId)
    {
        seats.Remove(playerId);
        _avatarRefCount.Remove(playerId);
        if (_remotePlayerSceneNodes.Remove(playerId, out SceneNode? node) && EngineObject.IsAlive(node))
        {
            // The avatar can hang under another parent than this node, such as the AvatarBuilder,
            // so it is released explicitly and not left to the node's destruction.
            node.GetComponent<RemotePlayerController>()?.ReleaseAvatar();
            EngineRuntime.Destroy(node);
        }
    }

    /// <summary>The remote player objects by player id (main thread).</summary>
    public IReadOnlyDictionary<int, SceneNode> RemotePlayerSceneNodes => _remotePlayerSceneNodes;

    public SceneNode? LocalPlayerSceneNode => _localPlayerSceneNode;

    /// <summary>Seats go round the viewer, alternating right and left, each facing the middle.</summary>
    public static (Vector3 Position, Quaternion Rotation) SeatOf(int seat)
    {
        float angle = SEAT_ANGLES[seat % SEAT_ANGLES.Length];
        // Whole-number division puts seats 0 to 6 at radius 2.2 and 7 to 13 at 4.4. Seat 8 has
        // angle index 1, so -40 degrees at 4.4, which is about x -2.83 and z 3.37.
        float radius = SEAT_RADIUS * (1 + seat / SEAT_ANGLES.Length);
        float radians = angle * MathF.PI / 180f;
        var position = new Vector3(MathF.Sin(radians) * radius, 0f, MathF.Cos(radians) * radius);
        // The half turn makes the seat look back at the middle: the seat at -40 degrees gets a yaw
        // of 140.
        return (position, EngineMath.EulerToQuaternion(0f, angle + 180f, 0f));
    }

    /// <summary>
    /// Strings are matched before sequences because a string is itself a sequence of characters:
    /// "abc" must give one item, not three. Null and single values of other types give an empty
    /// list.
    /// </summary>
    private static IEnumerable<object?> AsList(object? value) => value switch
    {
        null => [],
        string => [value],
        System.Collections.IEnumerable items => items.Cast<object?>(),
        _ => [],
    };
}
