/*
 * Feeds dispatches straight into a private RoomStore and checks what each one reports and what
 * state it leaves behind. Nothing goes through the shared dispatch, so other stores stay out of
 * the results. The local player id and the rooms row are static, so the constructor sets them up
 * and Dispose puts them back. Most tests send a sequence with Apply and then read the store, and
 * the table in Reports covers the changed-or-not answers.
 */
using Ostrel.Avatar;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using D = Ostrel.Screens.RoomStore.Dispatchables;

namespace Ostrel.Tests.Screens.Rooms;

public sealed class RoomStoreTests : IDisposable
{
    /// <summary>
    /// The store counts this id's skip votes although it isn't in the lists given to
    /// UpdateOtherPlayers.
    /// </summary>
    private const int Self = 7;
    private readonly RoomStore store = new(new KlintDispatch());
    private readonly Func<int> previousSelf = RoomStore.SelfId;

    public RoomStoreTests()
    {
        RoomStore.SelfId = static () => Self;
        // The row is static and outlives a store, so tiles left by another test would show up in
        // Row().
        RoomStore.RoomsSection.components.Clear();
    }

    public void Dispose()
    {
        RoomStore.SelfId = previousSelf;
        RoomStore.RoomsSection.components.Clear();
        store.DetachFromDispatch();
    }

    private bool Apply(IKlintDispatchable dispatchable) => store.HandleDispatch(new KlintDispatch.KlintDispatchEventArgs(dispatchable));

    /// <summary>
    /// Gives one letter per dispatch, in order, so two equal host updates give "TF". A call with a
    /// single dispatch binds to the bool overload above, which is also what keeps the lambda from
    /// calling this method again. An array binds here even when it holds one item.
    /// </summary>
    private string Apply(params IKlintDispatchable[] dispatchables) => string.Concat(dispatchables.Select(d => Apply(d) ? "T" : "F"));

    private static RoomListing Room(string name) => new(name, 1, 4, new Dictionary<string, object?>());

    /// <summary>
    /// Writes a tile as its type, plus its id when it has one, so a room "a" and the add tile give
    /// "ROOM:a,ROOM_ADD".
    /// </summary>
    private static string Row() => string.Join(",", RoomStore.RoomsSection.components.Cast<ComponentModel>()
        .Select(c => c.ComponentType + (c.Id is null ? "" : ":" + c.Id)));

    // Each row: the dispatches in order and what each one reports.
    public static TheoryData<string, IKlintDispatchable[], string> Reports => new()
    {
        { "host changes once", [new D.UpdateHost(3), new D.UpdateHost(3), new D.UpdateHost(4)], "TFT" },
        { "same players in another order", [new D.UpdateOtherPlayers([1, 2]), new D.UpdateOtherPlayers([2, 1]), new D.UpdateOtherPlayers([2])], "TFT" },
        { "mute flag only on change", [new D.SetPlayerMuted(1, true), new D.SetPlayerMuted(1, true), new D.SetPlayerMuted(1, false)], "TFT" },
        { "reaction only from a player in the room", [new D.SetPlayerReaction(9, FeedbackReactionType.LIKE), new D.UpdateOtherPlayers([9]), new D.SetPlayerReaction(9, FeedbackReactionType.LIKE)], "FTT" },
        { "chat only from a player in the room and never empty", [new D.UpdateOtherPlayers([9]), new D.SetPlayerChatMessage(5, "hi"), new D.SetPlayerChatMessage(9, ""), new D.SetPlayerChatMessage(9, "hi")], "TFFT" },
        { "skip votes count players of the room only", [new D.UpdateOtherPlayers([1]), new D.UpdateSkipVotes([1, 42]), new D.UpdateSkipVotes([42, 1]), new D.UpdateSkipVotes([Self, 1])], "TTFT" },
        { "self reaction unless unknown", [new D.SetSelfReaction(FeedbackReactionType.__UnknownValue), new D.SetSelfReaction(FeedbackReactionType.WOW)], "FT" },
        { "avatar needs a user and a description", [new D.UpdateAvatarDescription("", new AvatarDescription()), new D.UpdateAvatarDescription("u1", null), new D.UpdateAvatarDescription("u1", new AvatarDescription())], "FFT" },
        { "profile fetch needs a profile with an id", [new RoomUserFetcher.FetchSuccess(null, null), new RoomUserFetcher.FetchSuccess(new OwnerModel { Id = "u1" }, null)], "FT" },
        { "connection, rooms, room name and playlist always report", [new D.UpdateConnected(true), new D.UpdateAvailableRooms([]), new D.UpdateRoomName("r"), new D.UpdatePlaylist(["m"])], "TTTT" },
        { "other payloads are ignored", [new Actions.GoBack()], "F" },
    };

    /// <summary>
    /// Order matters within a row, since each dispatch is judged against the state left by those
    /// before it. In the skip vote row only player 1 is in the room, so [1, 42] counts one vote and
    /// reports a change, [42, 1] still counts one and doesn't, and adding the local player makes
    /// two.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reports))]
    public void EachDispatchReportsWhetherItChangedTheStore(string because, IKlintDispatchable[] dispatches, string expected)
    {
        Assert.True(expected == Apply(dispatches), because);
    }

    [Fact]
    public void TheRoomsRowListsEveryRoomThenTheAddTileWhichOnlyShowsOutsideARoom()
    {
        // The second "b" adds no tile, and the rooms keep the order in which they first appear
        // rather than being sorted.
        Apply(new D.UpdateAvailableRooms([Room("b"), Room("a"), Room("b")]));
        Assert.Equal("ROOM:b,ROOM:a,ROOM_ADD", Row());
        Assert.Equal("a", store.GetRoomInfo("a")!.Name);
        Assert.Null(store.GetRoomInfo(""));

        Apply(new D.UpdateRoomName("a"));
        Assert.Equal("ROOM:b,ROOM:a", Row());
        Assert.True(store.IsInRoom);

        // Null and empty both mean being outside a room, and the second dispatch must not add
        // another add tile.
        Apply(new D.UpdateRoomName(null));
        Apply(new D.UpdateRoomName(""));
        Assert.Equal("ROOM:b,ROOM:a,ROOM_ADD", Row());
        Assert.False(store.IsInRoom);
    }

    [Fact]
    public void LeavingTheRoomClearsItsPlayersHostPlaylistVotesMutesAndPendingLines()
    {
        // The players must be set before the reaction and the chat line, because the store drops
        // both when they come from someone who isn't in the room. The reactions and the line are
        // left untaken, so the nulls after leaving come from the clearing and not from an earlier
        // poll.
        Apply(new D.UpdateRoomName("r"), new D.UpdateHost(Self), new D.UpdateOtherPlayers([1, 2]), new D.UpdatePlaylist(["m1", "m2"]),
            new D.UpdateSkipVotes([1, Self]), new D.SetPlayerMuted(1, true), new D.SetPlayerReaction(2, FeedbackReactionType.LOVE),
            new D.SetPlayerChatMessage(2, "hello"), new D.SetSelfReaction(FeedbackReactionType.HAHA));
        Assert.True(store.IsHost);
        Assert.Equal(2, store.NumSkipVotes);
        Assert.True(store.HasSelfSkipped);
        Assert.Equal(["m1", "m2"], store.Playlist.MediaIds);

        Apply(new D.UpdateRoomName(null));

        Assert.False(store.IsHost);
        Assert.Equal(0, store.HostPlayerId);
        Assert.Empty(store.OtherPlayerIds);
        Assert.Equal(0, store.Playlist.Count);
        Assert.Equal(0, store.NumSkipVotes);
        Assert.False(store.IsPlayerMuted(1));
        Assert.Null(store.PollPlayerReaction(2));
        Assert.Null(store.PollPlayerChatMessage(2));
        Assert.Null(store.PollSelfReaction());
        Assert.Empty(store.ChatLines);
    }

    [Fact]
    public void AVoteOfAPlayerWhoLeftGoesAtTheNextChangeOfPlayers()
    {
        Apply(new D.UpdateOtherPlayers([1, 2]), new D.UpdateSkipVotes([1, 2]));
        Assert.Equal(2, store.NumSkipVotes);
        // No new vote list is sent. Dropping player 1 from the room is enough to take its vote
        // out, which leaves the one of player 2.
        Apply(new D.UpdateOtherPlayers([2]));
        Assert.Equal(1, store.NumSkipVotes);
    }

    [Fact]
    public void PendingReactionsAndChatLinesAreTakenOnce()
    {
        Apply(new D.UpdateOtherPlayers([3]), new D.SetPlayerReaction(3, FeedbackReactionType.WOW), new D.SetPlayerChatMessage(3, "<b>x</b>"));
        Assert.Equal(FeedbackReactionType.WOW, store.PollPlayerReaction(3));
        Assert.Null(store.PollPlayerReaction(3));
        Assert.Equal("<b>x</b>", store.PollPlayerChatMessage(3));
        Assert.Null(store.PollPlayerChatMessage(3));
        // Polling takes the pending line but leaves the chat history alone, and the markup in the
        // text is kept as it was sent.
        Assert.Equal([new RoomChatLine(3, "<b>x</b>")], store.ChatLines);
    }

    [Fact]
    public void OnlyTheLatestProfileCallbackRunsAndOnlyOnceWhenTheProfileArrives()
    {
        var calls = new List<string>();
        store.CallOnceOnCvnProfileReady("u1", p => calls.Add("first " + p.Name));
        // A second callback for the same user replaces the first, and one registered for an empty
        // id is not run by the profile that arrives below.
        store.CallOnceOnCvnProfileReady("u1", p => calls.Add("second " + p.Name));
        store.CallOnceOnCvnProfileReady("", _ => calls.Add("empty"));
        Apply(new RoomUserFetcher.FetchSuccess(new OwnerModel { Id = "u1", Name = "Ilse" }, new AvatarDescription()));
        // The callback was used up by the first fetch, so this one must not run it again. Its null
        // description also leaves the cached one in place, as the last assert shows.
        Apply(new RoomUserFetcher.FetchSuccess(new OwnerModel { Id = "u1", Name = "Ilse" }, null));
        Assert.Equal(["second Ilse"], calls);

        // The profile is already cached, so the callback runs during this call, without another
        // dispatch.
        store.CallOnceOnCvnProfileReady("u1", p => calls.Add("cached " + p.Name));
        Assert.Equal(["second Ilse", "cached Ilse"], calls);
        Assert.NotNull(store.GetAvatarDescription("u1"));
    }

    [Fact]
    public void ResetForgetsTheConnectionRoomsAndCaches()
    {
        // Fills each value that is checked below, so that a null or false after the reset means it
        // was really forgotten.
        Apply(new D.UpdateConnected(true), new D.UpdateAvailableRooms([Room("a")]), new D.UpdateRoomName("a"),
            new RoomUserFetcher.FetchSuccess(new OwnerModel { Id = "u1" }, new AvatarDescription()));
        store.Reset();
        Assert.False(store.IsConnected);
        Assert.Null(store.RoomName);
        Assert.Null(store.GetRoomInfo("a"));
        Assert.Null(store.GetProfile("u1"));
        Assert.Null(store.GetAvatarDescription("u1"));
    }
}
