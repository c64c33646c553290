/*
 * Sends the room server malformed, oversized and too many frames, and tries connections that must
 * fail, to tell which input costs only a frame and which ends the client. Hand-made frames travel
 * over a raw socket, while RoomClient covers failed connects and disconnects. Replies arrive
 * later, so a test polls with RoomPump.Until, naming the clients to pump, or reads the raw socket
 * until the wanted kind comes. The slow-client test needs no server: it fills a RoomPeer directly.
 */
using System.Net.WebSockets;
using MessagePack;
using Ostrel.ContentService.Rooms;
using Ostrel.Engine;
using Ostrel.Platform.Rooms;
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.Services.Tests.Rooms;

/// <summary>
/// xUnit runs the tests of one collection one after another. The constructor relies on that, since
/// it resets the static EngineRuntime.
/// </summary>
[Collection(RoomServiceCollection.Name)]
public sealed class RoomBadInputTests
{
    private readonly RoomServiceFixture service;

    public RoomBadInputTests(RoomServiceFixture service)
    {
        this.service = service;
        // xUnit builds a new instance for each test case, so each theory row starts with its own
        // clock.
        EngineRuntime.Reset(new ManualClock());
    }

    /// <summary>
    /// Each row pairs a label with one frame. The label reaches the assertion as its message, so a
    /// failing row can be told from the others.
    /// </summary>
    public static TheoryData<string, byte[]> DroppedFrames => new()
    {
        { "no MessagePack", [0xC1, 0x00, 0x17] },
        { "not an array", [0xA3, (byte)'a', (byte)'b', (byte)'c'] },
        { "an unknown kind", RoomFrames.Encode((RoomFrameKind)99, 0, (ref MessagePackWriter _) => { }) },
        { "a kind only the server sends", RoomFrames.Encode(RoomFrameKind.Welcome, 2, (ref MessagePackWriter w) => { w.Write("x"); w.Write("1.x"); }) },
        { "missing fields", RoomFrames.Encode(RoomFrameKind.CreateRoom, 0, (ref MessagePackWriter _) => { }) },
        { "a field of the wrong type", RoomFrames.Encode(RoomFrameKind.JoinRoom, 1, (ref MessagePackWriter w) => w.Write(17)) },
        { "a name over the cap", RoomFrames.Encode(RoomFrameKind.JoinRoom, 1, (ref MessagePackWriter w) => w.Write(new string('r', 500))) },
        { "props over the cap", RoomFrames.Encode(RoomFrameKind.CreateRoom, 3, (ref MessagePackWriter w) =>
            {
                w.Write(4);
                // The header announces one entry more than the cap, and the loop below runs to
                // MaxRoomProps inclusive to write just that many. If the two counts differed, the
                // frame would be malformed and no longer test the cap.
                w.WriteMapHeader(RoomProtocol.MaxRoomProps + 1);
                for (int i = 0; i <= RoomProtocol.MaxRoomProps; i++) { w.Write("k" + i); w.Write(i); }
                w.WriteNil();
            }) },
        { "a text longer than the frame", [0x92, 0x0B, 0xD9, 0xC8, (byte)'r', (byte)'o'] },
        { "an extension longer than the frame", [0x93, 0x12, 0x02, 0xC7, 0xF0, 0x01, 0x00] },
        { "values nested too deep", RoomFrames.Encode(RoomFrameKind.JoinRoom, 1, (ref MessagePackWriter w) =>
            {
                // Forty arrays of one element each, closed by a single nil, make a complete value,
                // so nothing is missing from the frame and its depth is what stands out.
                for (int i = 0; i < 40; i++) w.WriteArrayHeader(1);
                w.WriteNil();
            }) },
    };

    [Theory]
    [MemberData(nameof(DroppedFrames))]
    public void A_bad_frame_is_dropped_and_the_client_goes_on(string why, byte[] frame)
    {
        using var raw = RawRoomSocket.Connect(service, service.ViewerToken);
        // Reading the welcome first makes sure the connection is accepted before the bad frame
        // goes out.
        Assert.NotNull(raw.Next(RoomFrameKind.Welcome));
        raw.Send(frame);
        // Still served: a join of a room that does not exist is answered.
        raw.Send(RoomFrameKind.JoinRoom, 1, (ref MessagePackWriter w) => w.Write("room-none"));
        Assert.True(raw.NextRefusalCode() == RoomErrorCodes.RoomNotFound, why);
        Assert.True(raw.IsOpen);
    }

    [Fact]
    public void A_frame_over_the_size_cap_or_a_run_of_bad_frames_ends_the_client()
    {
        using (var raw = RawRoomSocket.Connect(service, service.ViewerToken))
        {
            // One frame 100 bytes over the cap is enough to end the client, unlike the dropped
            // frames above.
            raw.TrySend(new byte[RoomProtocol.MaxFrameBytes + 100]);
            Assert.True(raw.WaitClosed());
        }
        using (var raw = RawRoomSocket.Connect(service, service.ViewerToken))
        {
            // Stops early once a send fails, because the server may close the socket before all 25
            // frames are out.
            for (int i = 0; i < 25 && raw.TrySend([0xC1]); i++)
            {
            }
            Assert.True(raw.WaitClosed());
        }
    }

    [Fact]
    public void Frames_over_the_rate_are_dropped_without_ending_the_client()
    {
        var (host, _) = service.Connected(service.EmployeeToken);
        using (host)
        {
            host.CreateRoom(new RoomOptions());
            RoomPump.Until(() => host.InRoom, host);
            var counter = new RoomVoice(host);
            using var raw = RawRoomSocket.Connect(service, service.ViewerToken);
            string name = host.RoomName!;
            raw.Send(RoomFrameKind.JoinRoom, 1, (ref MessagePackWriter w) => w.Write(name));
            Assert.NotNull(raw.Next(RoomFrameKind.Joined));
            var node = new SceneNode("flooder's voice");
            // The host learns of the join in its own time. Without this wait, Single below could
            // throw on an empty list.
            RoomPump.Until(() => host.Players.Count == 2, host);
            int flooder = host.OtherPlayers.Single().Id;
            RoomVoiceSpeaker speaker = counter.AttachSpeaker(flooder, node);
            // Three seconds' worth of frames sent at once, so that the burst must run past the
            // budget.
            const int Sent = 3 * RoomProtocol.MaxFramesPerSecond;
            for (int i = 0; i < Sent; i++)
            {
                // The closures would share the loop variable i; the copy gives each frame its own
                // number.
                int sequence = i;
                raw.Send(RoomFrameKind.Voice, 2, (ref MessagePackWriter w) => { w.Write(sequence); w.Write(new byte[] { 0xFF }); });
            }
            // Past the burst the server drops; once the budget refills it answers again (asked until it does).
            var watch = System.Diagnostics.Stopwatch.StartNew();
            bool answered = false;
            while (!answered && watch.Elapsed < RoomPump.Limit)
            {
                // A join sent while the budget is spent is dropped and gets no answer, so it is
                // sent again in each round instead of being awaited once.
                raw.Send(RoomFrameKind.JoinRoom, 1, (ref MessagePackWriter w) => w.Write("room-none"));
                answered = raw.Next(TimeSpan.FromMilliseconds(100), RoomFrameKind.JoinFailed) is not null;
            }
            Assert.True(answered && raw.IsOpen);
            RoomPump.Until(() => counter.FramesReceived > 0, host);
            // At least one voice frame must get through and at least one must be lost, which
            // proves limiting without fixing how many pass.
            Assert.InRange(counter.FramesReceived, 1, Sent - 1);
            // Those one-byte packets are no Opus frames of 20 ms: none reached the speaker.
            Assert.Equal(0, speaker.FramesQueued);
            counter.Dispose();
        }
    }

    [Fact]
    public void A_slow_client_loses_unreliable_frames_and_a_stuck_one_is_ended()
    {
        // A WebSocket over a memory stream lets the peer be filled without a server or a network.
        using var socket = WebSocket.CreateFromStream(new MemoryStream(), new WebSocketCreationOptions());
        var peer = new RoomPeer(socket, "u", RoomServiceFixture.Version);
        var frame = new byte[1000];
        for (int i = 0; i < 1000; i++) peer.Send(frame, reliable: false);
        // Frames are 1000 bytes, so the queue holds at most the cap divided by 1000. With a cap of
        // 64,000, for example, 64 could wait and at least 936 of the 1000 would have to be
        // dropped.
        Assert.InRange(peer.DroppedFrames, 1000 - RoomPeer.MaxQueuedUnreliableBytes / 1000, 1000);
        Assert.Null(peer.EndReason);
        // Reliable frames may not be dropped silently, so a backlog of about 1.1 million bytes has
        // to end the peer instead.
        for (int i = 0; i < 1100; i++) peer.Send(frame, reliable: true);
        Assert.StartsWith("too slow", peer.EndReason);
        Assert.True(peer.Ended.IsCancellationRequested);
    }

    /// <summary>
    /// The first value also steers the test, which picks address and token by comparing it, so
    /// renaming a row changes what is tried. The second is text the reported cause must contain.
    /// </summary>
    public static TheoryData<string, string> RefusedConnections => new()
    {
        { "an unknown token", "401" },
        { "a phone token", "401" },
        { "no server", "no room server" },
    };

    [Theory]
    [MemberData(nameof(RefusedConnections))]
    public void A_connection_that_cannot_be_made_says_why(string what, string cause)
    {
        RoomClient client = service.NewClient();
        var log = new RoomRecorder();
        client.AddCallbackTarget(log);
        Uri address = what == "no server" ? new Uri("https://127.0.0.1:1") : service.Service.BaseUri;
        // The row without a server uses a valid token, so only the address can make it fail. A
        // label that matches neither case gets the unknown token.
        string token = what == "a phone token" ? service.EmployeePhoneToken : what == "no server" ? service.ViewerToken : "not-a-token";
        using (client)
        {
            Assert.True(client.Connect(address, token, RoomServiceFixture.Version));
            // A second call while the first attempt is pending also returns true, yet Single below
            // demands that just one failure is reported.
            Assert.True(client.Connect(address, token, RoomServiceFixture.Version));
            RoomPump.Until(() => log.ConnectFailures.Count > 0, client);
            Assert.Contains(cause, log.ConnectFailures.Single());
            Assert.Equal(RoomClientState.Disconnected, client.State);
            // A connection that never came about counts as a failed connect, not as a disconnect.
            Assert.Empty(log.Disconnects);
        }
    }

    [Fact]
    public void A_dropped_connection_leaves_the_room_and_reports_the_disconnect()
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
            a.Disconnect();
            // Waits for both sides: a reports its own disconnect, and b sees the mastership pass
            // to it.
            RoomPump.Until(() => aLog.Disconnects.Count == 1 && bLog.Masters.Count == 1, a, b);
            Assert.Contains("left", aLog.Calls);
            Assert.False(a.InRoom);
            Assert.True(b.IsMasterClient);
            // If a has already reset its id to 0, this only checks that b saw exactly one player
            // leave; otherwise that player's id must be a's.
            Assert.Equal([a.LocalPlayerId == 0 ? bLog.Left.Single() : a.LocalPlayerId], bLog.Left);

            // Connect works again after a disconnect.
            Assert.True(a.Connect(service.Service.BaseUri, service.EmployeeToken, RoomServiceFixture.Version));
            // The new connection ends in the lobby; it does not return to the old room.
            RoomPump.Until(() => a.InLobby, a);
        }
    }
}
