/*
 * Plays a host and a guest against the running content service and checks that what the guest has
 * no right to do is refused with a set error code and leaves the host's state as it was. The tests
 * connect both clients through the shared RoomServiceFixture, then call Enter, which fills the
 * room and puts matching views on both sides. The refused requests sit in a table keyed by a
 * description, and the theory looks each one up by that key. Messages are taken in only while
 * RoomPump services the clients, so checks that something arrived follow Until and checks that
 * nothing did follow Settle.
 */
using MessagePack;
using Ostrel.Engine;
using Ostrel.Platform.Rooms;
using Ostrel.ServiceContract;
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.Services.Tests.Rooms;

/// <summary>Each thing only the owner, the host or the user itself may do, forged by a guest and refused by the server.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class RoomServerCheckTests
{
    private readonly RoomServiceFixture service;

    public RoomServerCheckTests(RoomServiceFixture service)
    {
        this.service = service;
        // xUnit builds a new instance of the class for each test case, so the engine's static
        // state starts afresh every time.
        EngineRuntime.Reset(new ManualClock());
    }

    /// <summary>
    /// Worked out on access, which is why it can stand above Cases: a static field initializer here
    /// would run before Cases was assigned. Only the descriptions go into the theory data, and the
    /// test fetches the delegate itself.
    /// </summary>
    public static TheoryData<string> Forgeries => new(Cases.Keys);

    /// <summary>
    /// The views come in pairs that share an id. GuestRoomView and HostRoomView both have id 1, and
    /// GuestCopyOfHostView has the id of HostPlayerView. A call the guest makes on its member of a
    /// pair would therefore show up in the probe at the host if the server passed it on.
    /// </summary>
    private sealed record Room(RoomClient Host, RoomClient Guest, RoomRecorder GuestLog, PoseProbe HostRoomView, PoseProbe HostPlayerView,
        RoomNetworkView GuestRoomView, RoomNetworkView GuestCopyOfHostView);

    /// <summary>
    /// Forge acts through the guest, Request is the frame kind the refusal has to name, and Code is
    /// the reason. For example, the forged skip vote appends the host's player id to the vote list
    /// and must come back as AppendRoomList with WrongUser. The code matters as much as the
    /// refusal: writing the whole playlist expects BadRequest, while removing one entry from it
    /// expects NotMaster.
    /// </summary>
    private static readonly Dictionary<string, (Action<Room> Forge, RoomFrameKind Request, int Code)> Cases = new()
    {
        ["the host's user id written by a guest"] = (r => r.Guest.SetRoomProperties(new Dictionary<string, object?> { [RoomProtocol.HostUserIdKey] = SeedIds.ViewerId }),
            RoomFrameKind.SetRoomProps, RoomErrorCodes.NotMaster),
        ["the media id written by a guest"] = (r => r.Guest.SetRoomProperties(new Dictionary<string, object?> { [RoomProtocol.MediaIdKey] = "m-forged" }),
            RoomFrameKind.SetRoomProps, RoomErrorCodes.NotMaster),
        ["the playlist written whole"] = (r => r.Guest.SetRoomProperties(new Dictionary<string, object?> { [RoomProtocol.PlaylistKey] = new object?[] { "m-forged" } }),
            RoomFrameKind.SetRoomProps, RoomErrorCodes.BadRequest),
        ["another user's id as the avatar's"] = (r => r.Guest.SetLocalPlayerProperties(new Dictionary<string, object?> { [RoomProtocol.AvatarUserIdKey] = SeedIds.EmployeeViewerId }),
            RoomFrameKind.SetPlayerProps, RoomErrorCodes.WrongUser),
        ["another player's view as the avatar's"] = (r => r.Guest.SetLocalPlayerProperties(new Dictionary<string, object?> { [RoomProtocol.AvatarViewIdKey] = r.GuestCopyOfHostView.ViewId }),
            RoomFrameKind.SetPlayerProps, RoomErrorCodes.NotOwner),
        ["a guest making itself host"] = (r => r.Guest.SetMasterClient(r.Guest.LocalPlayerId), RoomFrameKind.SetMaster, RoomErrorCodes.NotMaster),
        ["a playback call from a guest"] = (r => r.GuestRoomView.Rpc("PlayOnNetwork", RoomRpcTarget.Others, "m-forged"), RoomFrameKind.Rpc, RoomErrorCodes.NotMaster),
        ["a call on another player's view"] = (r => r.GuestCopyOfHostView.Rpc("SetAnimationOnNetwork", RoomRpcTarget.Others, 3), RoomFrameKind.Rpc, RoomErrorCodes.NotOwner),
        ["a skip vote in another player's name"] = (r => r.Guest.AppendToRoomList(RoomProtocol.SkipVotesKey, r.Host.LocalPlayerId), RoomFrameKind.AppendRoomList, RoomErrorCodes.WrongUser),
        ["a guest removing from the playlist"] = (r => r.Guest.RemoveFromRoomList(RoomProtocol.PlaylistKey, "m-1"), RoomFrameKind.RemoveRoomList, RoomErrorCodes.NotMaster),
    };

    /// <summary>
    /// Looks at both ends: the guest must be told why it was refused, and the host must see no
    /// change in properties, players, calls or mastership.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public void The_server_refuses(string forgery)
    {
        var (forge, request, code) = Cases[forgery];
        var (host, hostLog) = service.Connected(service.EmployeeToken);
        var (guest, guestLog) = service.Connected(service.ViewerToken);
        using (host)
        using (guest)
        {
            Room room = Enter(host, guest, guestLog);
            // Taken after Enter, when the host already knows both players and the first
            // properties, so a later difference points at the forgery and not at the joining.
            var before = Snapshot(host);
            forge(room);
            RoomPump.Until(() => guestLog.Refusals.Count > 0, host, guest);
            // Single also fails if one forgery draws two refusals.
            Assert.Equal((request, code), guestLog.Refusals.Single());

            // The refusal reaches the guest and says nothing about what was sent to the host. The
            // round trip of the host's own event gives a leaked change time to arrive before the
            // state is compared.
            RoomPump.Settle(host, hostLog, guest);
            Assert.Equal(before, Snapshot(host));
            // The snapshot covers only properties and players, so remote calls need a check of
            // their own: a forged playback call would land in the first probe, a forged animation
            // call in the second.
            Assert.Empty(room.HostRoomView.Calls);
            Assert.Empty(room.HostPlayerView.Calls);
            Assert.Equal(host.LocalPlayerId, host.MasterClientId);
        }
    }

    /// <summary>
    /// The counterpart of the refusals: the same playback call and the same media id property go
    /// through when the host sends them, so it is the sender that makes the difference.
    /// </summary>
    [Fact]
    public void The_host_may_do_what_guests_may_not()
    {
        var (host, _) = service.Connected(service.EmployeeToken);
        var (guest, guestLog) = service.Connected(service.ViewerToken);
        using (host)
        using (guest)
        {
            Room room = Enter(host, guest, guestLog);
            // Enter returns only one of the two components on each node. The other is reached
            // through its sibling, which works because View adds both to the same node.
            var guestRoomProbe = room.GuestRoomView.GetComponent<PoseProbe>()!;
            var hostRoomView = room.HostRoomView.GetComponent<RoomNetworkView>()!;
            hostRoomView.Rpc("PlayOnNetwork", RoomRpcTarget.Others, "m-2");
            host.SetRoomProperties(new Dictionary<string, object?> { [RoomProtocol.MediaIdKey] = "m-2" });
            // The call and the property are sent separately, so both are awaited. The property
            // value is typed as object, hence Equals, which compares the text and is simply false
            // while the key is missing.
            RoomPump.Until(() => guestRoomProbe.Calls.Count == 1 && "m-2".Equals(guest.RoomProps.GetValueOrDefault(RoomProtocol.MediaIdKey)), host, guest);
            Assert.Equal(["play m-2"], guestRoomProbe.Calls);
            Assert.Empty(guestLog.Refusals);
        }
    }

    /// <summary>
    /// Writes state frames by hand on a third connection, so it is the server's check that has to
    /// stop them and not the client class.
    /// </summary>
    [Fact]
    public void State_of_a_view_is_taken_only_from_its_owner()
    {
        var (host, hostLog) = service.Connected(service.EmployeeToken);
        var (guest, guestLog) = service.Connected(service.ViewerToken);
        using (host)
        using (guest)
        {
            Room room = Enter(host, guest, guestLog);
            using var raw = RawRoomSocket.Connect(service, service.ViewerToken);
            string name = host.RoomName!;
            raw.Send(RoomFrameKind.JoinRoom, 1, (ref MessagePackWriter w) => w.Write(name));
            // The join must be confirmed before state is sent, so that the refusals below are
            // about ownership and not about being outside the room.
            Assert.NotNull(raw.Next(RoomFrameKind.Joined));
            // Reads are compared with this starting count instead of zero, so reads made earlier
            // do no harm.
            int reads = room.HostPlayerView.Reads + room.HostRoomView.Reads;
            // One view belongs to the host's player and the other is the room's view with id 1;
            // the raw connection owns neither.
            foreach (int viewId in new[] { room.GuestCopyOfHostView.ViewId, room.GuestRoomView.ViewId })
            {
                raw.Send(RoomFrameKind.Serialize, 3, (ref MessagePackWriter w) =>
                {
                    w.Write(viewId);
                    w.Write(false);
                    w.Write(new byte[] { 0x90 });
                });
                // Each refusal is awaited before the next frame goes out, so it can be matched to
                // the view id just sent.
                Assert.Equal(RoomErrorCodes.NotOwner, raw.NextRefusalCode());
            }
            RoomPump.Settle(host, hostLog, guest);
            Assert.Equal(reads, room.HostPlayerView.Reads + room.HostRoomView.Reads);
        }
    }

    /// <summary>
    /// Brings both clients into one room and sets up two views on each side. The order matters: the
    /// room name is read once the host is inside, and the views are made once both clients are.
    /// </summary>
    private static Room Enter(RoomClient host, RoomClient guest, RoomRecorder guestLog)
    {
        // The playlist starts with "m-1" because the case that removes from it names that entry;
        // there has to be something to lose.
        host.CreateRoom(new RoomOptions
        {
            Props = new Dictionary<string, object?> { [RoomProtocol.MediaIdKey] = "m-1", [RoomProtocol.PlaylistKey] = new object?[] { "m-1" } },
        });
        RoomPump.Until(() => host.InRoom, host);
        guest.JoinRoom(host.RoomName);
        // The guest being inside is not enough: the host must also list two players, or a snapshot
        // taken at the host could miss the guest.
        RoomPump.Until(() => guest.InRoom && host.Players.Count == 2, host, guest);

        // Allocated once at the host and reused for the guest's copy, which is what makes the two
        // nodes ends of the same view.
        int hostViewId = host.AllocateViewId();
        PoseProbe hostRoom = View(host, 1, "host's synchronizer");
        PoseProbe hostPlayer = View(host, hostViewId, "host's player");
        RoomNetworkView guestRoom = View(guest, 1, "guest's synchronizer").GetComponent<RoomNetworkView>()!;
        RoomNetworkView guestCopy = View(guest, hostViewId, "host's player at the guest").GetComponent<RoomNetworkView>()!;
        return new Room(host, guest, guestLog, hostRoom, hostPlayer, guestRoom, guestCopy);
    }

    private static PoseProbe View(RoomClient client, int viewId, string name)
    {
        var node = new SceneNode(name);
        var probe = node.AddComponent<PoseProbe>();
        node.AddComponent<RoomNetworkView>().Setup(client, viewId, RoomSynchronization.Off);
        return probe;
    }

    /// <summary>
    /// Flattens what a client knows into one string that Assert.Equal can compare. Room properties
    /// are sorted by key and players by id, so the order in which they arrived does not count. A
    /// master with id 1 and no properties reads "1:*".
    /// </summary>
    private static string Snapshot(RoomClient client) =>
        string.Join("; ", client.RoomProps.OrderBy(p => p.Key).Select(p => p.Key + "=" + Format(p.Value)))
        + " | " + string.Join("; ", client.Players.Values.OrderBy(p => p.Id).Select(p => p.Id + ":" + string.Join(",", p.Props.Select(q => q.Key + "=" + Format(q.Value))) + (p.IsMaster ? "*" : "")));

    /// <summary>
    /// Arrays are written out item by item, since ToString on an array gives only its type name and
    /// would hide a changed playlist. An array of "m-1" and null becomes "[m-1,nil]".
    /// </summary>
    private static string Format(object? value) => value is object?[] list ? "[" + string.Join(",", list.Select(Format)) + "]" : value?.ToString() ?? "nil";
}
