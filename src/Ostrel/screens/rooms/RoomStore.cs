/*
 * Turns room dispatches into state that screens can read: HandleDispatch picks a handler by the
 * payload's type, and the handler answers false for input it rejects or, in several cases, for a
 * value that did not change. Getters hand out copies or single values, while the Poll methods
 * remove what they return. The collections and the pending self reaction are guarded by gate; the
 * room name, host id and connection flag are volatile instead. The grid's rooms row lives in a
 * shared section with a lock of its own. Other players must be announced before their reactions,
 * messages or votes are accepted.
 */
using Ostrel.Avatar;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// What the screens know of co-watching rooms: the lobby connection, the rooms on offer (and the grid's rooms row),
/// the current room with its host, players, mutes, skip votes, playlist, pending reactions and chat lines, and the
/// cached profiles and avatars of room users. Written by dispatches on the UI thread, read from any thread.
/// </summary>
public sealed partial class RoomStore : KlintStore
{
    /// <summary>
    /// The two component types are the keys under which RoomTiles registers its tile builders, so a
    /// row entry with another type would not reach them.
    /// </summary>
    public const string ROOM_COMPONENT_TYPE = "ROOM";
    public const string ROOM_ADD_COMPONENT_TYPE = "ROOM_ADD";
    public const int MAX_CHAT_LINES = 20;
    public const float REACTION_ANIMATION_SECONDS = 3f;
    private const string TAG = "RoomStore";

    /// <summary>
    /// Guards the collections below and selfReaction. Callbacks to waiting callers and avatar
    /// animations are started after it is released, so that outside code does not run while it is
    /// held.
    /// </summary>
    private readonly object gate = new();
    private readonly Dictionary<string, RoomListing> availableRooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the same rooms as availableRooms, which gives lookup by name but no promise of order.
    /// The two are filled and cleared together under gate.
    /// </summary>
    private readonly List<RoomListing> availableRoomsInOrder = new();
    private readonly Dictionary<string, AvatarDescription> cachedAvatarDescriptions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, OwnerModel> cachedProfiles = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds one waiting callback per user id; registering a second one for the same user replaces
    /// the first.
    /// </summary>
    private readonly Dictionary<string, Action<OwnerModel>> onProfileReady = new(StringComparer.Ordinal);
    private readonly Dictionary<int, bool> playerMutedMap = new();
    private readonly Dictionary<int, FeedbackReactionType> playerReaction = new();
    /// <summary>
    /// Holds the newest message per player until it is polled, apart from chatLines, which keeps
    /// the history. A second message before the poll replaces the first here, yet both stay in
    /// chatLines.
    /// </summary>
    private readonly Dictionary<int, string> playerChatMessage = new();
    private readonly HashSet<int> otherPlayerIds = new();
    private readonly HashSet<int> votedSkipPlayerIds = new();
    private readonly List<RoomChatLine> chatLines = new();
    /// <summary>
    /// A nullable enum cannot be volatile, so this is read and written under gate, unlike the three
    /// fields below.
    /// </summary>
    private FeedbackReactionType? selfReaction;
    private volatile string? roomName;
    private volatile int hostPlayerId;
    private volatile bool isConnected;

    /// <summary>The local network player's id; the room manager answers it.</summary>
    public static Func<int> SelfId { get; set; } = static () => RoomManager.GetSelfId();

    /// <summary>Plays an animation on the local player's avatar (main thread); the room manager points it at its local player.</summary>
    public static Action<AvatarAnimationName>? AnimateLocalPlayer { get; set; }

    public RoomStore()
    {
    }

    internal RoomStore(KlintDispatch dispatch) : base(dispatch)
    {
    }

    public string? RoomName => roomName;

    public int HostPlayerId => hostPlayerId;

    public bool IsConnected => isConnected;

    public RoomPlaylistSection Playlist { get; } = new();

    public bool IsInRoom => !string.IsNullOrEmpty(roomName);

    /// <summary>
    /// A host id of 0 stands for no host, as Reset and leaving a room set it. Without the check for
    /// 0, a SelfId that also answers 0 would make the local user the host.
    /// </summary>
    public bool IsHost => IsInRoom && hostPlayerId != 0 && hostPlayerId == SelfId();

    /// <summary>The grid's rooms row: one room tile per room on offer, then the add tile (none while in a room).</summary>
    public static SectionStore.Section RoomsSection => SectionStore.SECTION_ROOMS;

    /// <summary>
    /// Builds a new list in ascending order on each read, so callers may keep or change it: the set
    /// {7, 2, 5} comes back as 2, 5, 7.
    /// </summary>
    public List<int> OtherPlayerIds
    {
        get
        {
            lock (gate)
            {
                return otherPlayerIds.Order().ToList();
            }
        }
    }

    public int NumSkipVotes
    {
        get
        {
            lock (gate)
            {
                return votedSkipPlayerIds.Count;
            }
        }
    }

    public bool HasSelfSkipped
    {
        get
        {
            // Asked before the lock is taken, because SelfId is a replaceable delegate that runs
            // code outside this class.
            int self = SelfId();
            lock (gate)
            {
                return votedSkipPlayerIds.Contains(self);
            }
        }
    }

    /// <summary>The rooms on offer, in the order the service listed them.</summary>
    public List<RoomListing> AvailableRooms
    {
        get
        {
            lock (gate)
            {
                // The copy lets the caller iterate while a later dispatch clears and refills the
                // list.
                return availableRoomsInOrder.ToList();
            }
        }
    }

    /// <summary>The room's latest chat lines, oldest first.</summary>
    public List<RoomChatLine> ChatLines
    {
        get
        {
            lock (gate)
            {
                return chatLines.ToList();
            }
        }
    }

    /// <summary>
    /// Gives null for an empty name and for a room that is no longer on offer, so callers must
    /// handle a listing that vanished since they drew it.
    /// </summary>
    public RoomListing? GetRoomInfo(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        lock (gate)
        {
            return availableRooms.GetValueOrDefault(name);
        }
    }

    public AvatarDescription? GetAvatarDescription(string? userId)
    {
        if (string.IsNullOrEmpty(userId))
        {
            return null;
        }
        lock (gate)
        {
            return cachedAvatarDescriptions.GetValueOrDefault(userId);
        }
    }

    public OwnerModel? GetProfile(string? userId)
    {
        if (string.IsNullOrEmpty(userId))
        {
            return null;
        }
        lock (gate)
        {
            return cachedProfiles.GetValueOrDefault(userId);
        }
    }

    public bool IsPlayerMuted(int playerId)
    {
        lock (gate)
        {
            // A player without an entry reads as not muted, because the default of bool is false.
            return playerMutedMap.GetValueOrDefault(playerId);
        }
    }

    /// <summary>Takes the player's pending reaction, if any.</summary>
    public FeedbackReactionType? PollPlayerReaction(int playerId)
    {
        FeedbackReactionType reaction;
        lock (gate)
        {
            // Looking up and removing in one step under the lock means a pending reaction goes to
            // a single caller, even when two poll at once.
            if (!playerReaction.Remove(playerId, out reaction))
            {
                return null;
            }
        }
        if (playerId == SelfId())
        {
            AnimateLocalReaction(reaction);
        }
        return reaction;
    }

    /// <summary>
    /// Takes the player's newest unread message and removes it, so a second poll gives null until
    /// another message arrives. The line stays in ChatLines.
    /// </summary>
    public string? PollPlayerChatMessage(int playerId)
    {
        lock (gate)
        {
            return playerChatMessage.Remove(playerId, out string? text) ? text : null;
        }
    }

    /// <summary>Takes the local user's pending reaction; its avatar animation plays on the local player, then an idle.</summary>
    public FeedbackReactionType? PollSelfReaction()
    {
        FeedbackReactionType? reaction;
        lock (gate)
        {
            // Reading and clearing happen under one lock; otherwise a reaction set between the two
            // steps would be wiped without being seen.
            reaction = selfReaction;
            selfReaction = null;
        }
        if (reaction is { } pending)
        {
            AnimateLocalReaction(pending);
        }
        return reaction;
    }

    /// <summary>Runs the callback with the user's profile, now when it is cached, else once it arrives (the latest callback wins).</summary>
    public void CallOnceOnCvnProfileReady(string? userId, Action<OwnerModel> callback)
    {
        // With an empty id the callback is dropped without being run. This method does not start a
        // fetch either: a waiting callback depends on a FetchSuccess dispatch for that user.
        if (string.IsNullOrEmpty(userId))
        {
            return;
        }
        OwnerModel? profile;
        lock (gate)
        {
            // The cache check and the registration share one lock, as do the matching steps in
            // HandleUserFetched. A profile that arrives at the same moment is therefore either
            // found here or finds the callback waiting; it cannot slip between.
            profile = cachedProfiles.GetValueOrDefault(userId);
            if (profile == null)
            {
                onProfileReady[userId] = callback;
                return;
            }
        }
        callback(profile);
    }

    /// <summary>
    /// A new kind of dispatch needs a branch here, since an unlisted type falls through to false
    /// and changes nothing. FetchSuccess comes from RoomUserFetcher, the others from Dispatchables.
    /// </summary>
    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs) => eventArgs.Dispatchable switch
    {
        Dispatchables.UpdatePlaylist playlist => HandleUpdatePlaylist(playlist),
        Dispatchables.UpdateConnected connected => HandleUpdateConnected(connected),
        Dispatchables.UpdateAvailableRooms rooms => HandleUpdateAvailableRooms(rooms),
        Dispatchables.UpdateRoomName name => HandleUpdateRoomName(name),
        Dispatchables.UpdateHost host => HandleUpdateHost(host),
        Dispatchables.UpdateOtherPlayers players => HandleUpdateOtherPlayers(players),
        Dispatchables.UpdateAvatarDescription avatar => HandleUpdateAvatarDescription(avatar),
        RoomUserFetcher.FetchSuccess fetched => HandleUserFetched(fetched),
        Dispatchables.SetPlayerMuted muted => HandleSetPlayerMuted(muted),
        Dispatchables.SetPlayerReaction reaction => HandleSetPlayerReaction(reaction),
        Dispatchables.UpdateSkipVotes votes => HandleUpdateSkipVotes(votes),
        Dispatchables.SetSelfReaction reaction => HandleSetSelfReaction(reaction),
        Dispatchables.SetPlayerChatMessage chat => HandleSetPlayerChatMessage(chat),
        Dispatchables.AddSelfChatLine line => HandleAddSelfChatLine(line),
        _ => false,
    };

    // The grid's rows listen to the section store: a change of the rooms row or of a host's profile redraws them.
    private static void NotifyRoomsRow()
    {
        StoreFactory.Instance.Get<SectionStore>()?.EmitUpdate(null);
    }

    public override void Reset()
    {
        // Clears what belongs to a room as well as what outlives one, namely the offered rooms and
        // the cached profiles and avatars. Callbacks still waiting for a profile are forgotten
        // without being run.
        lock (gate)
        {
            isConnected = false;
            roomName = null;
            hostPlayerId = 0;
            ClearRoomStateLocked();
            availableRooms.Clear();
            availableRoomsInOrder.Clear();
            cachedAvatarDescriptions.Clear();
            cachedProfiles.Clear();
            onProfileReady.Clear();
        }
        Playlist.Clear();
        base.Reset();
    }

    private bool HandleUpdatePlaylist(Dispatchables.UpdatePlaylist playlist)
    {
        Playlist.SetMediaIds(playlist.mediaIds);
        return true;
    }

    private bool HandleUpdateConnected(Dispatchables.UpdateConnected connected)
    {
        isConnected = connected.connected;
        return true;
    }

    private bool HandleUpdateAvailableRooms(Dispatchables.UpdateAvailableRooms update)
    {
        // Rows are gathered while gate is held but put into the section afterwards, so gate and
        // the section's lock are not held together and cannot deadlock against each other.
        var rows = new List<object>();
        lock (gate)
        {
            availableRooms.Clear();
            availableRoomsInOrder.Clear();
            foreach (RoomListing room in update.rooms ?? [])
            {
                // Rooms without a name are skipped, and of two with the same name the first wins.
                // Listings named A, (empty), B, A give the order A, B and the rows A, B, add tile.
                if (string.IsNullOrEmpty(room.Name) || !availableRooms.TryAdd(room.Name, room))
                {
                    continue;
                }
                availableRoomsInOrder.Add(room);
                rows.Add(new ComponentModel { Id = room.Name, ComponentType = ROOM_COMPONENT_TYPE });
            }
        }
        rows.Add(NewAddTile());
        // Clearing and refilling under one lock keeps a reader that takes the same lock from
        // seeing an empty or half-filled row.
        lock (RoomsSection.components)
        {
            RoomsSection.components.Clear();
            RoomsSection.components.AddRange(rows);
        }
        NotifyRoomsRow();
        return true;
    }

    private bool HandleUpdateRoomName(Dispatchables.UpdateRoomName update)
    {
        roomName = update.roomName;
        // An empty name means the room was left: host, players, votes, mutes, reactions, chat and
        // playlist go with it. A non-empty name touches just the name and the row; host and
        // players come by dispatches of their own.
        if (string.IsNullOrEmpty(update.roomName))
        {
            lock (gate)
            {
                hostPlayerId = 0;
                ClearRoomStateLocked();
            }
            Playlist.Clear();
            lock (RoomsSection.components)
            {
                // The check keeps a repeated leave from adding a second add tile.
                if (!EndsWithAddTile())
                {
                    RoomsSection.components.Add(NewAddTile());
                }
            }
        }
        else
        {
            lock (RoomsSection.components)
            {
                // The add tile is the last entry when present, so removing the last index leaves
                // the rooms alone: A, B, add becomes A, B. When the row already ends with a room,
                // nothing is removed.
                if (EndsWithAddTile())
                {
                    RoomsSection.components.RemoveAt(RoomsSection.components.Count - 1);
                }
            }
        }
        NotifyRoomsRow();
        return true;
    }

    private bool HandleUpdateHost(Dispatchables.UpdateHost host)
    {
        if (hostPlayerId == host.hostPlayerId)
        {
            return false;
        }
        hostPlayerId = host.hostPlayerId;
        return true;
    }

    private bool HandleUpdateOtherPlayers(Dispatchables.UpdateOtherPlayers update)
    {
        lock (gate)
        {
            // Compares as sets, so the same players in another order count as no change.
            if (otherPlayerIds.SetEquals(update.otherPlayerIds))
            {
                return false;
            }
            otherPlayerIds.Clear();
            otherPlayerIds.UnionWith(update.otherPlayerIds);
            // Votes of players who have left no longer count.
            ApplySkipVotesLocked(votedSkipPlayerIds.ToList());
            return true;
        }
    }

    /// <summary>
    /// An update without a description is refused, which leaves an earlier cached description in
    /// place.
    /// </summary>
    private bool HandleUpdateAvatarDescription(Dispatchables.UpdateAvatarDescription update)
    {
        if (string.IsNullOrEmpty(update.userId) || update.avatarDescription == null)
        {
            return false;
        }
        lock (gate)
        {
            cachedAvatarDescriptions[update.userId] = update.avatarDescription;
        }
        return true;
    }

    private bool HandleUserFetched(RoomUserFetcher.FetchSuccess fetched)
    {
        // Needs a profile with a non-empty id, because the id is the key for both caches and for
        // the waiting callback.
        if (fetched.profile is not { Id: { Length: > 0 } userId } profile)
        {
            return false;
        }
        Action<OwnerModel>? waiting;
        lock (gate)
        {
            cachedProfiles[userId] = profile;
            // A fetch without an avatar does not erase a description cached earlier.
            if (fetched.avatarDescription != null)
            {
                cachedAvatarDescriptions[userId] = fetched.avatarDescription;
            }
            // Removed before it is invoked, so a callback runs once even if the same user is
            // fetched again.
            onProfileReady.Remove(userId, out waiting);
        }
        // A callback that throws is logged and goes no further, so the rooms row is still redrawn
        // with the profile, which is already cached by then.
        try
        {
            waiting?.Invoke(profile);
        }
        catch (Exception e)
        {
            Lumberjack.E(TAG, "a profile-ready callback failed: ", e);
        }
        NotifyRoomsRow();
        return true;
    }

    private bool HandleSetPlayerMuted(Dispatchables.SetPlayerMuted update)
    {
        lock (gate)
        {
            // The first report for a player counts as a change even when it says not muted,
            // because no entry exists yet.
            if (playerMutedMap.TryGetValue(update.playerId, out bool muted) && muted == update.muted)
            {
                return false;
            }
            playerMutedMap[update.playerId] = update.muted;
            return true;
        }
    }

    private bool HandleSetPlayerReaction(Dispatchables.SetPlayerReaction update)
    {
        lock (gate)
        {
            // Reactions from ids that are not in the current player set are dropped, not kept for
            // later, so the player update has to come first. An accepted one replaces a reaction
            // not yet polled.
            if (!otherPlayerIds.Contains(update.playerId))
            {
                return false;
            }
            playerReaction[update.playerId] = update.reaction;
            return true;
        }
    }

    private bool HandleUpdateSkipVotes(Dispatchables.UpdateSkipVotes update)
    {
        lock (gate)
        {
            return ApplySkipVotesLocked(update.playerIds);
        }
    }

    private bool HandleSetSelfReaction(Dispatchables.SetSelfReaction update)
    {
        if (update.reaction == FeedbackReactionType.__UnknownValue)
        {
            return false;
        }
        lock (gate)
        {
            selfReaction = update.reaction;
        }
        return true;
    }

    private bool HandleSetPlayerChatMessage(Dispatchables.SetPlayerChatMessage update)
    {
        if (string.IsNullOrEmpty(update.text))
        {
            return false;
        }
        lock (gate)
        {
            if (!otherPlayerIds.Contains(update.playerId))
            {
                return false;
            }
            // Fills both views of the chat under one lock: the newest message for
            // PollPlayerChatMessage and the history for ChatLines.
            playerChatMessage[update.playerId] = update.text;
            AddChatLineLocked(new RoomChatLine(update.playerId, update.text));
            return true;
        }
    }

    /// <summary>
    /// Adds the local user's line to the history alone; it does not become a pending message for
    /// PollPlayerChatMessage. Lines with no text, or sent outside a room, are refused.
    /// </summary>
    private bool HandleAddSelfChatLine(Dispatchables.AddSelfChatLine line)
    {
        if (string.IsNullOrEmpty(line.text) || !IsInRoom)
        {
            return false;
        }
        int self = SelfId();
        lock (gate)
        {
            AddChatLineLocked(new RoomChatLine(self, line.text));
        }
        return true;
    }

    /// <summary>
    /// The caller must hold gate. The list is trimmed from the front, so the oldest lines go first:
    /// adding a 21st line removes one and leaves the latest 20.
    /// </summary>
    private void AddChatLineLocked(RoomChatLine line)
    {
        chatLines.Add(line);
        if (chatLines.Count > MAX_CHAT_LINES)
        {
            chatLines.RemoveRange(0, chatLines.Count - MAX_CHAT_LINES);
        }
    }

    // Counts only the room's players; true when the counted set changed.
    private bool ApplySkipVotesLocked(IReadOnlyCollection<int> playerIds)
    {
        int self = SelfId();
        // With self 1, others {2, 3} and votes 1, 3, 9, the counted set is {1, 3}. If player 3
        // then leaves, HandleUpdateOtherPlayers runs the stored votes through here again and {1}
        // remains. A dropped vote is not remembered, so it counts later only if it is sent again.
        var counted = playerIds.Where(id => id == self || otherPlayerIds.Contains(id)).ToHashSet();
        if (counted.SetEquals(votedSkipPlayerIds))
        {
            return false;
        }
        votedSkipPlayerIds.Clear();
        votedSkipPlayerIds.UnionWith(counted);
        return true;
    }

    /// <summary>
    /// The caller must hold gate. Profiles, avatars and offered rooms are left alone because they
    /// are not tied to the current room; a new collection that is tied to it belongs here.
    /// </summary>
    private void ClearRoomStateLocked()
    {
        otherPlayerIds.Clear();
        votedSkipPlayerIds.Clear();
        playerMutedMap.Clear();
        playerReaction.Clear();
        playerChatMessage.Clear();
        chatLines.Clear();
        selfReaction = null;
    }

    private static ComponentModel NewAddTile() => new() { ComponentType = ROOM_ADD_COMPONENT_TYPE };

    /// <summary>
    /// The caller must hold the lock on RoomsSection.components, since the count and the last entry
    /// are read in separate steps. The count check comes first because [^1] throws on an empty
    /// list.
    /// </summary>
    private static bool EndsWithAddTile() =>
        RoomsSection.components.Count > 0 && RoomsSection.components[^1] is ComponentModel { ComponentType: ROOM_ADD_COMPONENT_TYPE };

    private static void AnimateLocalReaction(FeedbackReactionType reaction)
    {
        // Does nothing when the reaction has no animation or no local player is attached; the poll
        // that called it still returns the reaction. The delegate is captured here, so the queued
        // call uses the one set at this moment.
        if (OstrelAvatarHelper.GetAvatarAnimationForReaction(reaction) is not { } animation || AnimateLocalPlayer is not { } animate)
        {
            return;
        }
        KlintUISystem.RunOnMainThread(() => animate(animation));
    }
}
