/*
 * Runs whole room sessions between two or three real clients and the test server: listing,
 * joining, properties, mastership, events, view state and shared lists. Each test connects its
 * clients, has one create a room, lets the others join by its name, and then acts and compares
 * what each side sees. Requests only start work, so after each one RoomPump.Until pumps the named
 * clients until the awaited state shows. A client left out of that call may not take in what it
 * was sent. RoomRecorder logs supply the order and number of callbacks where the client's state
 * alone would not show them.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Rooms;
using Ostrel.ServiceContract;
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.Services.Tests.Rooms;

[Collection(RoomServiceCollection.Name)]
public sealed class RoomFlowTests
{
    private readonly RoomServiceFixture service;

    public RoomFlowTests(RoomServiceFixture service)
    {
        this.service = service;
        // Runs before each test case, so no engine state or clock time carries over from the one
        // before.
        EngineRuntime.Reset(new ManualClock());
    }

    /// <summary>
    /// The playlist is a room property but is left out of LobbyKeys, which lets the listing test
    /// check that unlisted keys stay out of the lobby.
    /// </summary>
    private static RoomOptions HostOptions(string mediaId) => new()
    {
        MaxPlayers = 4,
        Props = new Dictionary<string, object?>
        {
            [RoomProtocol.HostUserIdKey] = SeedIds.EmployeeViewerId,
            [RoomProtocol.MediaIdKey] = mediaId,
            [RoomProtocol.PlaylistKey] = new object?[] { mediaId },
        },
        LobbyKeys = [RoomProtocol.HostUserIdKey, RoomProtocol.MediaIdKey],
    };

    [Fact]
    public void A_room_is_listed_joined_with_its_players_and_left()
    {
        var (a, aLog) = service.Connected(service.EmployeeToken);
        var (b, bLog) = service.Connected(service.ViewerToken);
        using (a)
        using (b)
        {
            Assert.Equal(SeedIds.EmployeeViewerId, a.UserId);
            Assert.True(a.CreateRoom(HostOptions("m-1")));
            RoomPump.Until(() => a.InRoom, a, b);
            // The creator gets both "created" and "joined", in that order. Room list updates are
            // logged elsewhere, so they can't disturb this exact comparison.
            Assert.Equal(["lobby", "created", "joined"], aLog.Calls);
            Assert.True(a.IsMasterClient);
            Assert.Equal("m-1", a.RoomProps[RoomProtocol.MediaIdKey]);

            // The lobby lists the room with its listed keys only.
            RoomPump.Until(() => b.RoomList.Any(r => r.Name == a.RoomName), a, b);
            RoomInfo listed = b.RoomList.Single(r => r.Name == a.RoomName);
            Assert.Equal((1, 4), (listed.PlayerCount, listed.MaxPlayers));
            Assert.Equal("m-1", listed.Props[RoomProtocol.MediaIdKey]);
            Assert.False(listed.Props.ContainsKey(RoomProtocol.PlaylistKey));

            Assert.True(b.JoinRoom(a.RoomName));
            // Both conditions are needed, since b may know it has joined before a has heard of the
            // new player, or the other way round.
            RoomPump.Until(() => b.InRoom && a.Players.Count == 2, a, b);
            // The joiner sees who was already there, and the master.
            Assert.Equal(a.LocalPlayerId, b.MasterClientId);
            Assert.Equal(SeedIds.EmployeeViewerId, b.GetPlayer(a.LocalPlayerId)!.UserId);
            // The log holds b alone: a's own entry into the room raises no player-joined callback.
            Assert.Equal([b.LocalPlayerId], aLog.Joined);
            Assert.Equal(new object?[] { "m-1" }, (object?[])b.RoomProps[RoomProtocol.PlaylistKey]!);

            Assert.True(b.LeaveRoom());
            RoomPump.Until(() => b.InLobby && aLog.Left.Count == 1, a, b);
            // Leaving brings the client back to the lobby, hence the second "lobby". There is no
            // "created", because b only joined.
            Assert.Equal(["lobby", "joined", "left", "lobby"], bLog.Calls.Skip(0).ToList());
            Assert.Null(b.RoomName);
            // Outside a room the local player id is 0.
            Assert.Equal(0, b.LocalPlayerId);
            Assert.Single(a.Players);
            // While the room is missing from the list the count is null, which does not equal 1,
            // so the pump goes on instead of throwing.
            RoomPump.Until(() => b.RoomList.SingleOrDefault(r => r.Name == a.RoomName)?.PlayerCount == 1, a, b);
        }
    }

    [Fact]
    public void Each_version_has_a_lobby_of_its_own()
    {
        var (a, _) = service.Connected(service.EmployeeToken);
        RoomClient other = service.NewClient();
        var otherLog = new RoomRecorder();
        other.AddCallbackTarget(otherLog);
        using (a)
        using (other)
        {
            // The same server and a valid token, with only the version differing from the
            // fixture's.
            Assert.True(other.Connect(service.Service.BaseUri, service.ViewerToken, "1.Login"));
            RoomPump.Until(() => other.InLobby, other);
            a.CreateRoom(new RoomOptions());
            RoomPump.Until(() => a.InRoom, a, other);
            other.JoinRoom(a.RoomName);
            RoomPump.Until(() => otherLog.JoinFailures.Count == 1, a, other);
            // A room of another version can't be reached even by its exact name: the answer is the
            // same as for a room that does not exist.
            Assert.Equal(RoomErrorCodes.RoomNotFound, otherLog.JoinFailures[0].Code);
            Assert.DoesNotContain(other.RoomList, r => r.Name == a.RoomName);
            using RoomClient wrongVersion = service.NewClient();
            // Connect turns this version down at once with false, so there is nothing to pump and
            // the state never leaves Disconnected.
            Assert.False(wrongVersion.Connect(service.Service.BaseUri, service.ViewerToken, "2.Login"));
            Assert.Equal(RoomClientState.Disconnected, wrongVersion.State);
        }
    }

    /// <summary>
    /// The rows tell clamping from wrapping: cut down to a byte, 256 would become 0 and 300 would
    /// become 44, while both must end at 255. Zero is raised to 1, since the creator takes a place.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(256, 255)]
    [InlineData(300, 255)]
    public void Capacity_is_clamped_to_what_a_room_holds(int asked, int held)
    {
        var (a, _) = service.Connected(service.EmployeeToken);
        using (a)
        {
            a.CreateRoom(new RoomOptions { MaxPlayers = asked });
            RoomPump.Until(() => a.InRoom, a);
            Assert.Equal(held, a.MaxPlayers);
        }
    }

    [Fact]
    public void Joining_fails_for_a_full_room_an_unknown_room_and_while_in_a_room()
    {
        var (a, _) = service.Connected(service.EmployeeToken);
        var (b, bLog) = service.Connected(service.ViewerToken);
        using (a)
        using (b)
        {
            // The creator fills the only place, so the room is full as soon as it exists.
            a.CreateRoom(new RoomOptions { MaxPlayers = 1 });
            RoomPump.Until(() => a.InRoom, a);
            b.JoinRoom(a.RoomName);
            // Waiting for the first refusal before asking again fixes the order of the two codes
            // compared below.
            RoomPump.Until(() => bLog.JoinFailures.Count == 1, a, b);
            b.JoinRoom("room-none");
            RoomPump.Until(() => bLog.JoinFailures.Count == 2, a, b);
            Assert.Equal([RoomErrorCodes.RoomFull, RoomErrorCodes.RoomNotFound], bLog.JoinFailures.Select(f => f.Code));
            // A refused join leaves the client in the lobby, ready to try again.
            Assert.True(b.InLobby);
            // A client that is already in a room gets false straight away, with no failure
            // callback to wait for.
            Assert.False(a.JoinRoom(a.RoomName));
        }
    }

    [Fact]
    public void Properties_are_echoed_to_the_writer_and_players_carry_their_avatar_keys()
    {
        var (a, aLog) = service.Connected(service.EmployeeToken);
        var (b, _) = service.Connected(service.ViewerToken);
        using (a)
        using (b)
        {
            a.CreateRoom(new RoomOptions());
            RoomPump.Until(() => a.InRoom, a);
            b.JoinRoom(a.RoomName);
            RoomPump.Until(() => b.InRoom, a, b);

            a.SetRoomProperties(new Dictionary<string, object?> { ["theme"] = "dusk" });
            // Nothing has been pumped since the write, so this shows that the writer does not
            // apply its own change early. It sees the value when the server sends it back, like
            // the others.
            Assert.False(a.RoomProps.ContainsKey("theme"));
            RoomPump.Until(() => a.RoomProps.ContainsKey("theme") && b.RoomProps.ContainsKey("theme"), a, b);
            Assert.Contains(aLog.RoomChanges, c => c.ContainsKey("theme"));

            int viewId = b.AllocateViewId();
            // Each player owns a block of ids that starts at its player id times the block size,
            // and the first one handed out is one past that start. With blocks of 1000, player 2
            // would begin at 2001, so two players' blocks do not overlap.
            Assert.Equal(b.LocalPlayerId * RoomProtocol.ViewIdsPerPlayer + 1, viewId);
            b.SetLocalPlayerProperties(new Dictionary<string, object?>
            {
                [RoomProtocol.AvatarUserIdKey] = SeedIds.ViewerId,
                [RoomProtocol.AvatarViewIdKey] = viewId,
            });
            RoomPump.Until(() => a.GetPlayer(b.LocalPlayerId)!.Props.ContainsKey(RoomProtocol.AvatarViewIdKey), a, b);
            Assert.Equal(viewId, a.GetPlayer(b.LocalPlayerId)!.Props[RoomProtocol.AvatarViewIdKey]);
            Assert.Equal(SeedIds.ViewerId, b.LocalPlayer!.Props[RoomProtocol.AvatarUserIdKey]);
        }
    }

    [Fact]
    public void The_host_hands_over_and_a_new_host_follows_when_the_host_leaves()
    {
        var (a, aLog) = service.Connected(service.EmployeeToken);
        var (b, bLog) = service.Connected(service.ViewerToken);
        // b and c log in as the same user. They are still separate players, told apart by player
        // id and not by user id.
        var (c, cLog) = service.Connected(service.ViewerToken);
        using (a)
        using (b)
        using (c)
        {
            a.CreateRoom(new RoomOptions());
            RoomPump.Until(() => a.InRoom, a);
            b.JoinRoom(a.RoomName);
            RoomPump.Until(() => b.InRoom, a, b);
            c.JoinRoom(a.RoomName);
            // All three must know the full room before the handover, or a late join could mix with
            // the changes of master counted below.
            RoomPump.Until(() => c.InRoom && a.Players.Count == 3 && b.Players.Count == 3, a, b, c);

            a.SetMasterClient(c.LocalPlayerId);
            // The old master, the new one and the bystander each get the callback once.
            RoomPump.Until(() => aLog.Masters.Count == 1 && bLog.Masters.Count == 1 && cLog.Masters.Count == 1, a, b, c);
            Assert.True(c.IsMasterClient);
            Assert.False(a.IsMasterClient);

            c.LeaveRoom();
            // The lowest remaining player takes over.
            RoomPump.Until(() => aLog.Masters.Count == 2 && bLog.Masters.Count == 2, a, b, c);
            // a created the room and so has the lowest id of the two left; having handed the role
            // over earlier does not bar it from getting it back.
            Assert.True(a.IsMasterClient);
            Assert.Equal(a.LocalPlayerId, b.MasterClientId);
            Assert.True(a.GetPlayer(a.LocalPlayerId)!.IsMaster);
        }
    }

    [Fact]
    public void Events_reach_their_receivers()
    {
        var (a, aLog) = service.Connected(service.EmployeeToken);
        var (b, bLog) = service.Connected(service.ViewerToken);
        using (a)
        using (b)
        {
            a.CreateRoom(new RoomOptions());
            RoomPump.Until(() => a.InRoom, a);
            b.JoinRoom(a.RoomName);
            RoomPump.Until(() => b.InRoom, a, b);

            // Others leaves out the sender and All includes it. So b receives two events, a's and
            // its own, while a receives only b's.
            a.RaiseEvent(2, "hello there", RoomReceivers.Others);
            b.RaiseEvent(1, 3, RoomReceivers.All, reliable: true);
            RoomPump.Until(() => bLog.Events.Count == 2 && aLog.Events.Count == 1, a, b);
            // Searches the log instead of indexing it, because the two events come from different
            // senders and may arrive in either order. The casts give both tuples the same element
            // types.
            Assert.Contains((2, (object?)"hello there", a.LocalPlayerId), bLog.Events.Select(e => ((int)e.Code, e.Content, e.Sender)));
            Assert.Equal((1, (object?)3, b.LocalPlayerId), ((int)aLog.Events[0].Code, aLog.Events[0].Content, aLog.Events[0].Sender));
            // Event code 0 is turned down by the call itself.
            Assert.False(a.RaiseEvent(0, null));
        }
    }

    [Fact]
    public void View_state_is_sent_at_ticks_only_when_it_changes_and_calls_run_by_name()
    {
        var (a, _) = service.Connected(service.EmployeeToken);
        var (b, _) = service.Connected(service.ViewerToken);
        using (a)
        using (b)
        {
            a.CreateRoom(new RoomOptions());
            RoomPump.Until(() => a.InRoom, a);
            b.JoinRoom(a.RoomName);
            RoomPump.Until(() => b.InRoom, a, b);

            int viewId = a.AllocateViewId();
            var aNode = new SceneNode("a's player");
            var aPose = aNode.AddComponent<PoseProbe>();
            aNode.AddComponent<RoomNetworkView>().Setup(a, viewId, RoomSynchronization.UnreliableOnChange);
            aPose.Position = new Vector3(1, 2, 3);
            aPose.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);

            // The copy may appear after the first state: it is read when the view is set up.
            RoomPump.Until(() => aPose.Writes > 0, a, b);
            var bNode = new SceneNode("a's copy at b");
            var bPose = bNode.AddComponent<PoseProbe>();
            var bView = bNode.AddComponent<RoomNetworkView>();
            bView.Setup(b, viewId, RoomSynchronization.UnreliableOnChange);
            RoomPump.Until(() => bPose.Reads > 0, a, b);
            Assert.Equal(new Vector3(1, 2, 3), bPose.Position);
            Assert.False(bView.IsMine);
            // The copy's owner is the player who allocated the view id, not the client that set up
            // the copy.
            Assert.Equal(a.LocalPlayerId, bView.OwnerId);

            // Unchanged ticks send nothing.
            int reads = bPose.Reads;
            int writes = aPose.Writes;
            // Lets five more ticks write the same pose. Counting writes instead of time makes sure
            // that ticks really passed.
            RoomPump.Until(() => aPose.Writes >= writes + 5, a, b);
            aPose.Position = new Vector3(4, 5, 6);
            RoomPump.Until(() => bPose.Position == new Vector3(4, 5, 6), a, b);
            // One more read in total: the five unchanged ticks delivered nothing and the new
            // position arrived once.
            Assert.Equal(reads + 1, bPose.Reads);

            aNode.GetComponent<RoomNetworkView>()!.Rpc("SetAnimationOnNetwork", RoomRpcTarget.All, 7);
            // No method answers to this name, so the call must leave no entry in either probe's
            // list.
            aNode.GetComponent<RoomNetworkView>()!.Rpc("NotACall", RoomRpcTarget.Others, "x");
            RoomPump.Until(() => bPose.Calls.Count == 1, a, b);
            // All runs the call on the sender's own copy too, and both copies name a as the
            // caller.
            Assert.Equal([$"animation 7 from {a.LocalPlayerId}"], aPose.Calls);
            Assert.Equal([$"animation 7 from {a.LocalPlayerId}"], bPose.Calls);
        }
    }

    [Fact]
    public void Playlist_and_skip_votes_change_on_the_server_without_losing_writes()
    {
        var (a, _) = service.Connected(service.EmployeeToken);
        var (b, _) = service.Connected(service.ViewerToken);
        var (c, _) = service.Connected(service.ViewerToken);
        using (a)
        using (b)
        using (c)
        {
            a.CreateRoom(HostOptions("m-1"));
            RoomPump.Until(() => a.InRoom, a);
            b.JoinRoom(a.RoomName);
            c.JoinRoom(a.RoomName);
            RoomPump.Until(() => b.InRoom && c.InRoom && a.Players.Count == 3, a, b, c);

            // Both write before either has seen the other's change.
            b.AppendToRoomList(RoomProtocol.SkipVotesKey, b.LocalPlayerId);
            c.AppendToRoomList(RoomProtocol.SkipVotesKey, c.LocalPlayerId);
            b.AppendToRoomList(RoomProtocol.PlaylistKey, "m-2");
            c.AppendToRoomList(RoomProtocol.PlaylistKey, "m-3");
            // A repeated vote is not added again: three appends, b, c and b, leave two votes.
            b.AppendToRoomList(RoomProtocol.SkipVotesKey, b.LocalPlayerId);
            RoomPump.Until(() => List(a, RoomProtocol.SkipVotesKey).Length == 2 && List(a, RoomProtocol.PlaylistKey).Length == 3, a, b, c);
            // Sorted before comparing, since the order in which the server takes m-2 and m-3 from
            // two clients is not fixed.
            Assert.Equal(["m-1", "m-2", "m-3"], List(a, RoomProtocol.PlaylistKey).Order().ToArray());

            // A leaving player's vote goes with it; the host clears the rest.
            c.LeaveRoom();
            RoomPump.Until(() => List(a, RoomProtocol.SkipVotesKey).Length == 1, a, b, c);
            Assert.Equal(b.LocalPlayerId, List(a, RoomProtocol.SkipVotesKey).Single());
            // Setting a property to null removes its key, so b must lose the key and not hold a
            // null value.
            a.SetRoomProperties(new Dictionary<string, object?> { [RoomProtocol.SkipVotesKey] = null });
            RoomPump.Until(() => !b.RoomProps.ContainsKey(RoomProtocol.SkipVotesKey), a, b);
        }
    }

    /// <summary>
    /// A missing key or a value that is not an array gives an empty list, so the waits can poll
    /// before the first vote exists.
    /// </summary>
    private static object?[] List(RoomClient client, string key) => client.RoomProps.GetValueOrDefault(key) as object?[] ?? [];
}
