/*
 * Checks the room manager through connecting, creating, joining, leaving, voting, chat, host
 * changes and failures. The constructor replaces the manager's static hooks with lambdas over this
 * class's fields, so a test steers by setting a field or raising a network callback. Results are
 * read from the network's recorded calls, the toasts, the log and the store. Dispose puts working
 * defaults back into the hooks, because they outlive the test.
 */
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.Tests.Foundation;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.Screens.Rooms;

/// <summary>The room manager on a scripted network, its dispatches applied to a store of the test's own.</summary>
public sealed class RoomManagerTests : IDisposable
{
    private readonly ScriptedRoomNetwork network = new();
    /// <summary>
    /// Has a dispatcher of its own, so it changes only through what the Dispatch hook or a test
    /// hands to HandleDispatch.
    /// </summary>
    private readonly RoomStore store = new(new KlintDispatch());
    private readonly List<string> toasts = new();
    private readonly LogCapture log = new();
    private readonly RoomManager manager;
    /// <summary>
    /// Taken by the initializer before the constructor body overwrites the session.
    /// </summary>
    private readonly SessionInfo? previousSession = SessionManager.SessionInfo;
    private bool social = true;
    /// <summary>
    /// Null means the lookup gave no answer, as when the default hook's fetch fails.
    /// </summary>
    private bool? hasAvatar = true;
    private string? playing;
    private int avatarCreationVisits;

    public RoomManagerTests()
    {
        EngineRuntime.Reset(new ManualClock());
        // The section's list is static, so it is emptied before and after each test to keep
        // entries from carrying over.
        RoomStore.RoomsSection.components.Clear();
        SessionManager.SessionInfo = new SessionInfo("100000000000001", "token-a", "Ada", null, false, null);
        RoomManager.Network = network;
        RoomManager.Store = () => store;
        RoomManager.Dispatch = d => store.HandleDispatch(new KlintDispatch.KlintDispatchEventArgs(d));
        RoomManager.SocialEnabled = () => social;
        RoomManager.CurrentMediaId = () => playing;
        RoomManager.ShowToast = toasts.Add;
        RoomManager.GoToAvatarCreation = () => avatarCreationVisits++;
        // Answers on the spot, so CreateRoom and JoinRoom have run their course when they return
        // and can be asserted at once.
        RoomManager.CheckUserHasAvatar = answer => answer(hasAvatar);
        // Added after the hooks are set, so anything the component reads on being added comes from
        // this test.
        manager = new SceneNode("RoomManager").AddComponent<RoomManager>();
    }

    public void Dispose()
    {
        RoomManager.Network = null;
        RoomManager.Store = static () => StoreFactory.Instance.Get<RoomStore>();
        RoomManager.Dispatch = static d => KlintDispatch.Instance.Dispatch(d);
        RoomManager.SocialEnabled = static () => MobileConfigFactory.GetBoolean(MC.cvnostrel.cowatching_enabled);
        RoomManager.CurrentMediaId = static () => null;
        RoomManager.ShowToast = static text => Toasts.Show(text);
        RoomManager.GoToAvatarCreation = static () => KlintUISystem.Instance.GoToRoute(Ostrel.Screens.Routes.AVATAR_CREATION);
        RoomManager.CheckUserHasAvatar = static answer => RoomUserFetcher.FetchAvatar(SessionManager.SessionInfo?.GetUserId(), (has, _) => answer(has), () => answer(null));
        SessionManager.SessionInfo = previousSession;
        RoomStore.RoomsSection.components.Clear();
        store.DetachFromDispatch();
        log.Dispose();
        EngineRuntime.Reset(new ManualClock());
    }

    [Fact]
    public void WithRoomsOffConnectDoesNothingAndNoRoomIsReported()
    {
        social = false;
        // The network does hold a room with the local player as master, so the false answers below
        // come from the switch alone.
        network.EnterRoom("r", 1, 1);
        network.Calls.Clear();
        RoomManager.Connect();
        Assert.Empty(network.Calls);
        Assert.False(RoomManager.InRoom());
        Assert.False(RoomManager.IsHost());

        social = true;
        RoomManager.Connect();
        Assert.Equal(["connect 1." + SceneManager.ActiveSceneName], network.Calls);
        Assert.True(RoomManager.IsHost());
    }

    [Theory]
    [InlineData(null, "create 4 {roomHostCvnid=100000000000001} listing roomHostCvnid,roomMediaId")]
    [InlineData("500000000000001", "create 4 {roomHostCvnid=100000000000001, roomMediaId=500000000000001, roomPlaylist=[500000000000001]} listing roomHostCvnid,roomMediaId")]
    public void ARoomStartsWithItsHostAndWithWhatPlaysAsItsPlaylist(string? media, string expected)
    {
        // With nothing playing, only the host property is set; with a video, its id becomes both
        // the current media and a playlist of one.
        playing = media;
        RoomManager.CreateRoom();
        Assert.Equal([expected], network.Calls);
        // The toast belongs to the network's confirmation, not to the request.
        network.Callbacks!.OnCreatedRoom();
        Assert.Equal([RoomManager.ROOM_CREATED_TEXT], toasts);
    }

    [Fact]
    public void AUserWithoutAnAvatarLandsOnAvatarCreationAndMakesNoRoomCall()
    {
        // Creating and joining each lead to avatar creation, hence two visits.
        hasAvatar = false;
        RoomManager.CreateRoom();
        RoomManager.JoinRoom("r1");
        Assert.Equal(2, avatarCreationVisits);

        // An unknown answer neither redirects nor joins: the visits stay at 2 and the network sees
        // no call.
        hasAvatar = null;
        RoomManager.JoinRoom("r1");
        Assert.Equal(2, avatarCreationVisits);
        Assert.Empty(network.Calls);
    }

    [Fact]
    public void JoiningAnotherRoomLeavesTheFirstAndJoinsOnlyOnceItIsLeft()
    {
        network.EnterRoom("A", 2, 1);
        network.Calls.Clear();

        RoomManager.JoinRoom("B");
        Assert.Equal(["leave"], network.Calls);
        // Asking again repeats the leave but must not queue a second join.
        RoomManager.JoinRoom("B");
        Assert.Equal(["leave", "leave"], network.Calls);

        // Leaving the room releases the waiting join. The second exit finds nothing waiting, so
        // "join B" stays single.
        network.ExitRoom();
        Assert.Equal(["leave", "leave", "join B"], network.Calls);
        network.ExitRoom();
        Assert.Single(network.Calls, "join B");
    }

    [Fact]
    public void JoiningListsThePlayersAlreadyThereAndGivesEachAnObjectAndASeat()
    {
        // Player 4 has no properties yet, so it is neither listed nor given a node.
        network.EnterRoom("A", 3, 1, ScriptedRoomNetwork.Member(1, "u1", 1001), ScriptedRoomNetwork.Member(2, "u2", 2001),
            new RoomPlayer(4, false, new Dictionary<string, object?>()));

        Assert.Equal([1, 2], store.OtherPlayerIds);
        Assert.IsType<LocalPlayerController>(network.Views[7001]);
        Assert.Equal([1, 2], manager.RemotePlayerSceneNodes.Keys.Order());
        var seats = manager.RemotePlayerSceneNodes.Values.Select(n => n.GetComponent<RemotePlayerController>()!.SeatPosition).ToList();
        Assert.NotEqual(seats[0], seats[1]);
        Assert.Contains(network.Calls, c => c == "player props {avatarCvnid=100000000000001, avatarViewId=7001}");
        // Players found on arrival are not announced; only later changes are.
        Assert.Empty(toasts);

        // The list is updated before the callback, so both tell the manager the same thing.
        network.PlayerList.RemoveAll(p => p.Id == 2);
        network.Callbacks!.OnPlayerLeftRoom(ScriptedRoomNetwork.Member(2, "u2", 2001));
        Assert.Equal([1], store.OtherPlayerIds);
        // No profile was fetched for u2, so the toast falls back to NoName.
        Assert.Equal(["<b>NoName</b> has left the room."], toasts);
    }

    [Fact]
    public void LeavingTakesBackTheOwnSkipVoteAndClearsTheRoom()
    {
        network.EnterRoom("A", 2, 1, ScriptedRoomNetwork.Member(1, "u1", 1001));
        RoomManager.SendSkipVote();
        Assert.Contains("append roomSkipVotes 2", network.Calls);

        RoomManager.LeaveRoom();
        // The vote, stored under the player's own id 2, has to be withdrawn before the leave is
        // sent.
        Assert.Equal(["remove roomSkipVotes 2", "leave"], network.Calls.TakeLast(2));
        network.ExitRoom();
        Assert.Null(store.RoomName);
        Assert.Empty(manager.RemotePlayerSceneNodes);
        Assert.Null(manager.LocalPlayerSceneNode);
    }

    [Fact]
    public void TheHostDoesNotVoteAndAnEmptyChatSendsNothing()
    {
        // The local player is also the master here, which is why the vote is ignored.
        network.EnterRoom("A", 1, 1);
        network.Calls.Clear();
        RoomManager.SendSkipVote();
        RoomManager.SendChat("");
        Assert.Empty(network.Calls);
        Assert.Empty(toasts);

        RoomManager.SendChat("hi <i>all</i>");
        // The network carries the text as typed, while the toast gets a word joiner after each
        // "<", so "<i>" is displayed and not parsed as a tag.
        Assert.Equal(["event 2 hi <i>all</i>"], network.Calls);
        Assert.Equal(["<b>You: </b>hi <\u2060i>all<\u2060/i>"], toasts);
    }

    [Fact]
    public void ReceivedEventsOfTheWrongShapeAreLoggedAndDropped()
    {
        network.EnterRoom("A", 2, 1, ScriptedRoomNetwork.Member(1, "u1", 1001));
        IRoomNetworkCallbacks callbacks = network.Callbacks!;
        // The first three are dropped for different reasons: a reaction that is not a number, a
        // number outside the enum, and a chat that is not text. The reaction sent as a long shows
        // that a wider integer is still accepted.
        callbacks.OnEvent(RoomManager.REACTION_EVENT, "love", 1);
        callbacks.OnEvent(RoomManager.REACTION_EVENT, 999, 1);
        callbacks.OnEvent(RoomManager.CHAT_EVENT, 12, 1);
        callbacks.OnEvent(RoomManager.REACTION_EVENT, (long)FeedbackReactionType.HAHA, 1);
        callbacks.OnEvent(RoomManager.CHAT_EVENT, "hello", 1);

        string logged = string.Join("\n", log.Texts);
        Assert.Contains("Reaction event content has illegal format.", logged);
        Assert.Contains("Undefined reaction enum value: 999", logged);
        Assert.Contains("Chat event content has illegal format.", logged);
        Assert.Equal(FeedbackReactionType.HAHA, store.PollPlayerReaction(1));
        Assert.Equal("hello", store.PollPlayerChatMessage(1));
    }

    [Fact]
    public void AHostChangeIsToldWithTheNewHostsNameAndTheNewHostClaimsTheRoom()
    {
        network.EnterRoom("A", 2, 1, ScriptedRoomNetwork.Member(1, "u1", 1001));
        // Gives player 1 a name containing "<", so the toast below also shows that names are
        // escaped.
        store.HandleDispatch(new KlintDispatch.KlintDispatchEventArgs(new RoomUserFetcher.FetchSuccess(new OwnerModel { Id = "u1", Name = "<Bo>" }, null)));
        network.Calls.Clear();

        network.Callbacks!.OnMasterClientSwitched(1);
        Assert.Equal("<b><\u2060Bo></b> is now the new host.", toasts[^1]);
        // Another player became host, so the local one writes nothing to the room.
        Assert.Empty(network.Calls);

        // The master id changes before the callback, so the manager sees itself as host and writes
        // its own user id into the room.
        network.MasterClientId = 2;
        network.Callbacks.OnMasterClientSwitched(2);
        Assert.Equal("<b>You</b> are now the new host.", toasts[^1]);
        Assert.Equal(["room props {roomHostCvnid=100000000000001}"], network.Calls);
        Assert.True(store.IsHost);
    }

    [Theory]
    [InlineData(32765, "room full", "Failed to join the room. Please check you connection. Code: 32765, room full")]
    public void FailuresGiveTheirToastsWithCodeOrCause(int code, string message, string expected)
    {
        // The four callbacks run in the order of the expected toasts; the first two report a code
        // and message, the last two a cause.
        network.Callbacks!.OnJoinRoomFailed(code, message);
        network.Callbacks.OnCreateRoomFailed(7, "busy");
        network.Callbacks.OnFailedToConnect("HTTP 401");
        network.Callbacks.OnDisconnected("server gone");
        Assert.Equal([expected, "Failed to create a room. Please check you connection. Code: 7, busy",
            "Failed to connect to the rooms service. Cause: HTTP 401", "You were disconnected from the rooms service. Cause: server gone"], toasts);
        Assert.False(store.IsConnected);
    }
}
