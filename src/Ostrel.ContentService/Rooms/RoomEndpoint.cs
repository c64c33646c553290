/*
 * Carries one room client's WebSocket from the HTTP request to its close. HandleAsync checks the
 * request and the token, wraps the socket in a RoomPeer and admits it to the RoomServer, then runs
 * two loops side by side: the peer's send loop drains its queue while ReceiveAsync hands whole
 * frames to the server. Whichever side ends the client does it through peer.End, which keeps the
 * first reason, and CloseAsync picks the close status from that.
 */
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Ostrel.ContentService.Http;
using Ostrel.ContentService.Storage;
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.ContentService.Rooms;

/// <summary>
/// GET /rooms?version=…: upgrades to a WebSocket for a client whose app token (an <c>Authorization: OAuth</c> header, as
/// GraphQL takes it) is known and current. Frames are binary MessagePack arrays up to <see cref="RoomProtocol.MaxFrameBytes"/>;
/// a larger one ends the client.
/// </summary>
sealed class RoomEndpoint(RoomServer server, TokenStore tokens, ILogger<RoomEndpoint> log)
{
    public async Task<IResult> HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest) return ErrorResults.BadRequest("the room server speaks WebSocket only");
        string? version = context.Request.Query[RoomProtocol.VersionQuery];
        if (!RoomProtocol.IsValidVersion(version)) return ErrorResults.BadRequest("version must be \"1.\" and a scene name");
        var owner = tokens.Find(RequestBody.OAuthToken(context.Request));
        if (owner is null) return ErrorResults.OAuth("The access token is unknown or has expired.");
        if (owner.Kind == TokenKind.Phone) return ErrorResults.OAuth("This access token may not be used for this operation.");

        // A client gone without a close (its network dropped) would otherwise stay in its room, perhaps as the host.
        using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext
        {
            KeepAliveInterval = TimeSpan.FromSeconds(10),
            KeepAliveTimeout = TimeSpan.FromSeconds(20),
        });
        var peer = new RoomPeer(socket, owner.UserId, version!);
        // No send loop runs yet for a refused peer, so the socket can be closed here directly.
        if (!server.Admit(peer))
        {
            await socket.CloseAsync(WebSocketCloseStatus.InternalServerError, "the room server is full", CancellationToken.None);
            return Results.Empty;
        }
        log.LogInformation("Room client of user {User} in lobby {Version}", owner.UserId, version);
        // Not awaited yet: it has to send while the receive loop below runs, and it stops when
        // peer.End cancels it.
        var sending = peer.SendLoopAsync();
        try
        {
            await ReceiveAsync(peer, context.RequestAborted);
        }
        finally
        {
            // The order matters: once the peer is out of the server, End cancels the send loop,
            // and waiting for that loop keeps CloseAsync from sending at the same time as it,
            // which a WebSocket does not allow.
            server.Remove(peer);
            peer.End(peer.EndReason ?? "gone");
            await sending;
            await CloseAsync(peer);
            log.LogInformation("Room client of user {User} left: {Reason}", owner.UserId, peer.EndReason);
        }
        return Results.Empty;
    }

    async Task ReceiveAsync(RoomPeer peer, CancellationToken aborted)
    {
        // Linked to peer.Ended so that ending the client elsewhere, as Send does when its queue
        // overflows, also wakes a pending receive.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, peer.Ended);
        // With the extra byte, a frame of exactly MaxFrameBytes still leaves a byte free, while a
        // full buffer with the message unfinished means the cap is passed.
        var buffer = new byte[RoomProtocol.MaxFrameBytes + 1];
        try
        {
            while (true)
            {
                int length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length)
                    {
                        log.LogWarning("Room client of user {User} sent a frame over {Cap} bytes; ending it", peer.UserId, RoomProtocol.MaxFrameBytes);
                        peer.End("frame over " + RoomProtocol.MaxFrameBytes + " bytes");
                        return;
                    }
                    result = await peer.Socket.ReceiveAsync(buffer.AsMemory(length), linked.Token);
                    length += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    peer.End("closed by the client");
                    return;
                }
                // The slice passed on points into the buffer that the next receive overwrites, so
                // its content holds only during the call.
                if (result.MessageType != WebSocketMessageType.Binary) server.BadFrame(peer, "a text frame");
                else server.Handle(peer, buffer.AsMemory(0, length));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
            peer.End(peer.EndReason ?? "connection lost");
        }
    }

    static async Task CloseAsync(RoomPeer peer)
    {
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            var status = peer.EndReason is "closed by the client" ? WebSocketCloseStatus.NormalClosure : WebSocketCloseStatus.PolicyViolation;
            string reason = peer.EndReason ?? "";
            // A close frame has room for 123 bytes of reason, so long text is cut; 100 ASCII
            // characters fit.
            if (reason.Length > 100) reason = reason[..100];
            if (peer.Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await peer.Socket.CloseAsync(status, reason, timeout.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
        {
        }
    }
}
