/*
 * Offers the rest of the app static calls for rooms and holds the manager's shared state. A call
 * checks what it can at once and submits its network work to the main thread, where Network and
 * Current are read when the work runs and may be null by then. Results come back through the
 * callbacks in the other half of the class, which read the same property keys and event codes that
 * are written here. Network, Store, Dispatch and the other static hooks can be replaced, so the
 * logic does not depend on the real services.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// Co-watching rooms: connects to the rooms service, creates, joins and leaves rooms, keeps <see cref="RoomStore"/>
/// up to date, makes the local and remote player objects, and carries reactions, chat, the playlist, skip votes, host
/// changes and voice switches. Its static operations may be called from any thread; room writes, object creation and
/// toasts happen on the main thread, where the service's callbacks also arrive.
/// </summary>
public sealed partial class RoomManager : Component, IRoomNetworkCallbacks
{
    public const string TAG = "ROOM_MANAGER";
    public const int NETWORK_PROTOCOL_VERSION = 1;
    /// <summary>
    /// These keys are shared with the other clients in the room and with lobby listings, so a
    /// changed key no longer meets values written under the old one.
    /// </summary>
    public const string ROOM_HOST_CVNID = "roomHostCvnid";
    public const string ROOM_MEDIA_ID = "roomMediaId";
    public const string ROOM_PLAYLIST = "roomPlaylist";
    public const string ROOM_SKIP_VOTES = "roomSkipVotes";
    /// <summary>
    /// Event codes travel between clients and OnEvent switches on them, so clients in one room must
    /// agree on the numbers.
    /// </summary>
    public const byte REACTION_EVENT = 1;
    public const byte CHAT_EVENT = 2;
    public const byte MEDIA_ADDED_EVENT = 3;
    public const int MIN_ROOM_CAPACITY = 1;
    public const int MAX_ROOM_CAPACITY = 255;
    public const float SEAT_RADIUS = 2.2f;
    /// <summary>
    /// Degrees away from straight ahead. The array's length is also the number of seats in a ring,
    /// which SeatOf uses to choose the radius.
    /// </summary>
    public static readonly float[] SEAT_ANGLES = [40f, -40f, 80f, -80f, 120f, -120f, 160f];

    public const string ROOM_CREATED_TEXT = "Room successfully created.";
    public const string DISCONNECTED_TEXT = "You were disconnected from the rooms service. Cause: {0}";
    public const string CONNECT_FAILED_TEXT = "Failed to connect to the rooms service. Cause: {0}";
    public const string CREATE_FAILED_TEXT = "Failed to create a room. Please check you connection. Code: {0}, {1}";
    public const string JOIN_FAILED_TEXT = "Failed to join the room. Please check you connection. Code: {0}, {1}";
    public const string CONNECTION_FAILED_TEXT = "Failed to join the room. Please check you connection. Cause: {0}";
    public const string JOINED_TEXT = " has joined the room.";
    public const string LEFT_TEXT = " has left the room.";
    public const string NEW_HOST_TEXT = "{0} {1} now the new host.";
    public const string TRANSFER_FAILED_TEXT = "Failed to transfer host.";
    public const string MEDIA_ADDED_TEXT = " added an item to the playlist.";
    public const string SELF_CHAT_PREFIX = "<b>You: </b>";

    private static RoomManager? current;

    public MediaSynchronizer? mediaSynchronizer;
    public SceneNode? lipSyncInterface;
    public SceneNode? _localPlayerTemplate;
    public SceneNode? _remotePlayerTemplate;
    private SceneNode? _localPlayerSceneNode;
    /// <summary>
    /// User ids by player id, recorded by the callbacks and dropped when the player or the local
    /// user leaves.
    /// </summary>
    private readonly Dictionary<int, string> _playerCvnids = new();
    private readonly Dictionary<int, SceneNode> _remotePlayerSceneNodes = new();
    /// <summary>
    /// Open loans of each remote player's avatar. No entry means none, and the entry goes when the
    /// count would reach zero.
    /// </summary>
    private readonly Dictionary<int, int> _avatarRefCount = new();
    /// <summary>
    /// The seat number each remote player holds; no two players share one.
    /// </summary>
    private readonly Dictionary<int, int> seats = new();
    /// <summary>
    /// Players whose arrival needs no further toast: already announced, or in the room before the
    /// local user.
    /// </summary>
    private readonly HashSet<int> announcedPlayers = new();
    /// <summary>
    /// Fetches under way: the user id, and the players waiting for that user's avatar.
    /// </summary>
    private readonly Dictionary<string, List<int>> pendingUserFetches = new(StringComparer.Ordinal);
    /// <summary>
    /// The create or join to run once the current room is left. There is one slot, so a later
    /// request replaces an earlier one.
    /// </summary>
    private Action? afterLeaving;

    /// <summary>The rooms service; the composition root sets the real client, tests a scripted one.</summary>
    public static IRoomNetwork? Network { get; set; }

    /// <summary>Where the manager's dispatches go: the app's dispatcher, or a test's store.</summary>
    public static Action<IKlintDispatchable> Dispatch { get; set; } = static d => KlintDispatch.Instance.Dispatch(d);

    public static Func<RoomStore?> Store { get; set; } = static () => StoreFactory.Instance.Get<RoomStore>();

    /// <summary>Rooms on or off; remote configuration answers unless a test says otherwise.</summary>
    public static Func<bool> SocialEnabled { get; set; } = static () => MobileConfigFactory.GetBoolean(MC.cvnostrel.cowatching_enabled);

    /// <summary>The id of the media the app plays now (the playback store's); none until the playback layer is wired.</summary>
    public static Func<string?> CurrentMediaId { get; set; } = static () => null;

    /// <summary>Shows a toast; tests record them.</summary>
    public static Action<string> ShowToast { get; set; } = static text => Toasts.Show(text);

    /// <summary>Opens the avatar creation screen for a user who has no avatar yet.</summary>
    public static Action GoToAvatarCreation { get; set; } = static () => KlintUISystem.Instance.GoToRoute(Routes.AVATAR_CREATION);

    /// <summary>Whether the signed-in user has an avatar: true, false, or the check failed (null).</summary>
    public static Action<Action<bool?>> CheckUserHasAvatar { get; set; } = static answer =>
        RoomUserFetcher.FetchAvatar(SessionManager.SessionInfo?.GetUserId(), (hasAvatar, _) => answer(hasAvatar), () => answer(null));

    /// <summary>
    /// A destroyed manager counts as none, even while the field still refers to it.
    /// </summary>
    public static RoomManager? Current => current != null && !current.IsDestroyed ? current : null;

    public static bool IsSocialEnabled()
    {
        try
        {
            return SocialEnabled();
        }
        catch (Exception e)
        {
            // A failed read counts as rooms being off, so callers such as Connect and InRoom need
            // not handle configuration errors.
            Lumberjack.E(TAG, "cannot read whether rooms are on: ", e);
            return false;
        }
    }

    /// <summary>Players per room, clamped to what a room can hold.</summary>
    public static int GetRoomCapacity()
    {
        long capacity = MobileConfigFactory.GetLong(MC.cvnostrel.room_capacity);
        // Clamped while still a long, so a huge value becomes 255 instead of wrapping in the cast.
        // For example 0 gives 1 and 300 gives 255.
        return (int)Math.Clamp(capacity, MIN_ROOM_CAPACITY, MAX_ROOM_CAPACITY);
    }

    /// <summary>
    /// Joins the protocol number and the active scene's name, as in "1.Main", so a change to either
    /// gives a different version on connecting.
    /// </summary>
    public static string Version => NETWORK_PROTOCOL_VERSION + "." + SceneManager.ActiveSceneName;

    public static void Connect()
    {
        if (!IsSocialEnabled())
        {
            return;
        }
        MainThreadExecutor.Instance.Submit(() => Network?.Connect(Version));
    }

    public static bool InRoom() => IsSocialEnabled() && Network is { InRoom: true };

    /// <summary>
    /// An id of 0 stands for no player, as in GetSelfId. Without that test, a local id and a master
    /// id that are both still 0 would pass as being host.
    /// </summary>
    public static bool IsHost() => InRoom() && Network!.LocalPlayerId != 0 && Network.LocalPlayerId == Network.MasterClientId;

    public static int GetSelfId() => Network?.LocalPlayerId ?? 0;

    /// <summary>
    /// Asks the recorded ids first and the player's own properties second, which helps for players
    /// the callbacks have not recorded yet. Null when neither knows the user.
    /// </summary>
    public static string? GetCvnid(int playerId)
    {
        if (Current is { } manager && manager._playerCvnids.TryGetValue(playerId, out string? userId))
        {
            return userId;
        }
        return RoomPlayerKeys.UserIdOf(Network?.Players.FirstOrDefault(p => p.Id == playerId));
    }

    public static string? GetRoomHostCvnid(RoomListing? room) => room?.GetProperty(ROOM_HOST_CVNID) as string;

    public static string? GetRoomMediaId(RoomListing? room) => room?.GetProperty(ROOM_MEDIA_ID) as string;

    /// <summary>"You" for the local player, else the profile's name or "NoName", escaped and in bold.</summary>
    public static string GetPlayerProfileDisplayName(int playerId)
    {
        // GetSelfId gives 0 without a network, so 0 must not be taken for the local player.
        if (playerId != 0 && playerId == GetSelfId())
        {
            return RoomText.Bold("You");
        }
        string? name = Store()?.GetProfile(GetCvnid(playerId))?.Name;
        return RoomText.Bold(string.IsNullOrEmpty(name) ? "NoName" : name);
    }

    /// <summary>
    /// The manager is looked up when the action finally runs, after the avatar check; if it is gone
    /// by then, nothing happens.
    /// </summary>
    public static void CreateRoom() => CheckAvatarThen(() => Current?.MainThread_CreateRoom());

    public static void JoinRoom(string? roomName) => CheckAvatarThen(() => Current?.MainThread_JoinRoom(roomName));

    public static void LeaveRoom() => MainThreadExecutor.Instance.Submit(() => Current?.MainThread_LeaveRoom());

    public static void SetRoomHost(int playerId) => MainThreadExecutor.Instance.Submit(() =>
    {
        // Tested on the main thread at the moment of writing, since the host may have changed
        // after the call.
        if (!IsHost())
        {
            return;
        }
        if (Network == null || !Network.SetMasterClient(playerId))
        {
            ShowToast(TRANSFER_FAILED_TEXT);
        }
    });

    public static void AddMediaToPlaylist(string? mediaId)
    {
        if (string.IsNullOrEmpty(mediaId))
        {
            return;
        }
        MainThreadExecutor.Instance.Submit(() =>
        {
            if (!InRoom())
            {
                return;
            }
            // The list entry is what adds the item for everyone; the event after it merely lets
            // the others show a toast.
            Network!.AppendToRoomList(ROOM_PLAYLIST, mediaId);
            Network.RaiseEvent(MEDIA_ADDED_EVENT, mediaId, reliable: false);
        });
    }

    public static void UpdateRoomMediaId(string? mediaId)
    {
        if (string.IsNullOrEmpty(mediaId) || !IsHost())
        {
            return;
        }
        MainThreadExecutor.Instance.Submit(() =>
        {
            // Asked again because the role may have passed to someone else between the submit and
            // this point. The first test merely spares a pointless submit.
            if (IsHost())
            {
                Network!.SetRoomProperties(new Dictionary<string, object?> { [ROOM_MEDIA_ID] = mediaId });
            }
        });
    }

    public static void SendReaction(FeedbackReactionType reaction)
    {
        if (!InRoom())
        {
            return;
        }
        // The event goes to the other players only, so the local reaction has to be put in the
        // store here.
        Dispatch(new RoomStore.Dispatchables.SetSelfReaction(reaction));
        MainThreadExecutor.Instance.Submit(() => Network?.RaiseEvent(REACTION_EVENT, (int)reaction, reliable: false));
    }

    public static void SendChat(string? text)
    {
        if (string.IsNullOrEmpty(text) || !InRoom())
        {
            return;
        }
        // Escaped because toasts take markup such as the bold tag in the prefix. The store and the
        // other players get the text as typed.
        ShowToast(SELF_CHAT_PREFIX + RoomText.Escape(text));
        Dispatch(new RoomStore.Dispatchables.AddSelfChatLine(text));
        MainThreadExecutor.Instance.Submit(() => Network?.RaiseEvent(CHAT_EVENT, text, reliable: false));
    }

    public static void SendSkipVote()
    {
        if (!InRoom())
        {
            return;
        }
        if (IsHost())
        {
            Lumberjack.W(TAG, "Should not be voting to skip as host.");
            return;
        }
        int self = GetSelfId();
        // The vote is the player's own id in a shared list, which MainThread_LeaveRoom removes
        // again and the callbacks read back as whole numbers.
        MainThreadExecutor.Instance.Submit(() => Network?.AppendToRoomList(ROOM_SKIP_VOTES, self));
    }

    /// <summary>
    /// The local store is emptied at once on whichever client calls this, but only the host clears
    /// the room's list. It does so by writing null, which the callbacks read as no votes.
    /// </summary>
    public static void ClearSkipVote()
    {
        Dispatch(new RoomStore.Dispatchables.UpdateSkipVotes([]));
        if (IsHost())
        {
            MainThreadExecutor.Instance.Submit(() =>
                Network?.SetRoomProperties(new Dictionary<string, object?> { [ROOM_SKIP_VOTES] = null }));
        }
    }

    public static void SetSelfMuted(bool muted)
    {
        int self = GetSelfId();
        // Muting oneself means not transmitting, hence the negation; the store files it under the
        // own player id like the mute of another player.
        MainThreadExecutor.Instance.Submit(() => Network?.SetVoiceTransmit(!muted));
        Dispatch(new RoomStore.Dispatchables.SetPlayerMuted(self, muted));
    }

    public static void SetPlayerMuted(int playerId, bool muted)
    {
        MainThreadExecutor.Instance.Submit(() =>
        {
            Network?.SetPlayerVoiceMuted(playerId, muted);
            if (Current is { } manager && manager._remotePlayerSceneNodes.TryGetValue(playerId, out SceneNode? node)
                && node.GetComponent<RemotePlayerController>() is { } remote)
            {
                remote.IsMuted = muted;
            }
        });
        // Kept in the store as well, so AddRemotePlayer can mute an object that is created or
        // replaced later.
        Dispatch(new RoomStore.Dispatchables.SetPlayerMuted(playerId, muted));
    }

    public static void SetVoiceRecorderEnabled(bool enabled) => MainThreadExecutor.Instance.Submit(() => Network?.SetVoiceRecorderEnabled(enabled));

    /// <summary>Lends a remote player's avatar object; every acquire needs one release (main thread).</summary>
    public static SceneNode? AcquireRemotePlayerAvatar(int playerId)
    {
        // Null when the player has no object or its avatar is not ready. No loan is counted then,
        // so no release is due.
        if (Current is not { } manager || !manager._remotePlayerSceneNodes.TryGetValue(playerId, out SceneNode? node)
            || node.GetComponent<RemotePlayerController>() is not { IsAvatarAvailable: true } remote)
        {
            return null;
        }
        manager._avatarRefCount[playerId] = manager._avatarRefCount.GetValueOrDefault(playerId) + 1;
        return remote.AvatarSceneNode;
    }

    public static void ReleaseRemotePlayerAvatar(int playerId)
    {
        // Releasing without an open loan does nothing; this covers a player who was removed while
        // the avatar was lent.
        if (Current is not { } manager || !manager._avatarRefCount.TryGetValue(playerId, out int count))
        {
            return;
        }
        // With two borrowers the first release takes the count from 2 to 1 and leaves the avatar
        // where it is; the second one ends the loan and puts it back.
        if (count > 1)
        {
            manager._avatarRefCount[playerId] = count - 1;
            return;
        }
        manager._avatarRefCount.Remove(playerId);
        if (manager._remotePlayerSceneNodes.TryGetValue(playerId, out SceneNode? node) && node.GetComponent<RemotePlayerController>() is { } remote
            && remote.AvatarSceneNode is { } avatar && EngineObject.IsAlive(avatar))
        {
            // Back where its controller keeps it.
            avatar.Transform.SetParent(AvatarBuilder.Instance.Transform, keepWorld: false);
            avatar.Transform.LocalPosition = remote.SeatPosition - RemotePlayerController.EYE_OFFSET;
            avatar.Transform.LocalRotation = remote.SeatRotation;
        }
    }

    // A user without an avatar goes to the avatar creation screen and makes no room call.
    private static void CheckAvatarThen(Action action)
    {
        CheckUserHasAvatar(hasAvatar =>
        {
            switch (hasAvatar)
            {
                case true:
                    // The check answers through a callback that may come later and on another
                    // thread, so the room action is handed to the main thread.
                    MainThreadExecutor.Instance.Submit(action);
                    break;
                case false:
                    GoToAvatarCreation();
                    break;
                default:
                    Lumberjack.E(TAG, "cannot tell whether the user has an avatar; no room call is made");
                    break;
            }
        });
    }
}
