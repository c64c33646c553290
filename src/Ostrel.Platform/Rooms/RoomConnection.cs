/*
 * Carries room frames over one WebSocket and reports how the connection ended. Start launches
 * RunAsync, which connects, then runs a send loop and a receive loop side by side over the same
 * socket. Send and Close work from other threads through the outgoing channel, the interlocked
 * counters and the stop token. When the receive loop ends it supplies the cause, the send loop is
 * stopped and awaited, and Finish reports. Start must be called once; frames sent before the
 * connection opens wait in the channel.
 */
using System.Net;
using System.Net.WebSockets;
using System.Threading.Channels;
using Ostrel.Platform.Http;
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.Platform.Rooms;

/// <summary>
/// One WebSocket to the room server on a thread of its own: connects, then receives whole frames into
/// <c>onFrame</c> and sends queued frames in order; <c>onClosed</c> runs once with the cause when it ends.
/// </summary>
internal sealed class RoomConnection
{
    private readonly Uri uri;
    private readonly string accessToken;
    private readonly string? certificateAuthorityFile;
    private readonly Action<byte[]> onFrame;
    private readonly Action<string, bool> onClosed;
    private readonly Channel<(byte[] Frame, bool Reliable)> outgoing =
        Channel.CreateUnbounded<(byte[], bool)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Bytes accepted by Send but not yet taken by the send loop; the frame being written to the
    /// socket no longer counts.
    /// </summary>
    private long queuedBytes;
    private long bytesSent;
    private long bytesReceived;
    private int closed;
    private bool closing;

    public RoomConnection(Uri uri, string accessToken, string? certificateAuthorityFile, Action<byte[]> onFrame, Action<string, bool> onClosed)
    {
        this.certificateAuthorityFile = certificateAuthorityFile;
        this.uri = uri;
        this.accessToken = accessToken;
        this.onFrame = onFrame;
        this.onClosed = onClosed;
    }

    /// <summary>Frame bytes sent and received so far (WebSocket and TLS framing not counted).</summary>
    public long BytesSent => Interlocked.Read(ref bytesSent);

    public long BytesReceived => Interlocked.Read(ref bytesReceived);

    public void Start()
    {
        // The thread blocks until the run ends, but with no synchronization context the code after
        // an await continues on pool threads, so onFrame and onClosed are not tied to this thread.
        var thread = new Thread(() => RunAsync().GetAwaiter().GetResult()) { IsBackground = true, Name = "Room network" };
        thread.Start();
    }

    /// <summary>Queues a frame; an unreliable one is dropped while too much is waiting (a slow link).</summary>
    public void Send(byte[] frame, bool reliable)
    {
        // The test leaves out the new frame: at exactly 262,144 waiting bytes it is still queued,
        // at 262,145 it is dropped. Reliable frames count towards the total but skip the test.
        if (!reliable && Interlocked.Read(ref queuedBytes) > RoomClient.MaxQueuedUnreliableBytes) return;
        // Counted before the write, so the send loop cannot subtract a frame not yet added; undone
        // when the channel is already completed.
        Interlocked.Add(ref queuedBytes, frame.Length);
        if (!outgoing.Writer.TryWrite((frame, reliable))) Interlocked.Add(ref queuedBytes, -frame.Length);
    }

    /// <summary>True once <see cref="Close"/> was called.</summary>
    public bool ClosedByApp => Volatile.Read(ref closing);

    /// <summary>Sends what is queued, then closes with a handshake (cut short after two seconds).</summary>
    public void Close()
    {
        // Set before the channel completes, so that the send loop sees ClosedByApp when its queue
        // runs out and sends the closing frame.
        Volatile.Write(ref closing, true);
        outgoing.Writer.TryComplete();
        stop.CancelAfter(TimeSpan.FromSeconds(2));
    }

    private async Task RunAsync()
    {
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "OAuth " + accessToken);
        // Without this HttpStatusCode stays 0 and a refusal by the server could not be told from
        // an unreachable one.
        socket.Options.CollectHttpResponseDetails = true;
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(10);
        socket.Options.KeepAliveTimeout = TimeSpan.FromSeconds(20);
        string cause;
        try
        {
            using var invoker = new HttpMessageInvoker(ServiceHttp.CreateSocketHandler(certificateAuthorityFile));
            // Ends the attempt after ten seconds, or earlier when the two seconds given by Close
            // run out.
            using var connectTimeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            connectTimeout.CancelAfter(TimeSpan.FromSeconds(10));
            await socket.ConnectAsync(uri, invoker, connectTimeout.Token);
        }
        catch (Exception e) when (e is WebSocketException or HttpRequestException or OperationCanceledException or IOException)
        {
            Finish(socket.HttpStatusCode switch
            {
                HttpStatusCode.Unauthorized => "the access token was refused (401)",
                HttpStatusCode.BadRequest => "the server refused the request (400)",
                HttpStatusCode.ServiceUnavailable => "the server is full (503)",
                0 => ClosedByApp ? "closed by the app" : "no room server at " + uri.GetLeftPart(UriPartial.Authority) + ": " + e.Message,
                var status => $"the server answered {(int)status}",
            });
            return;
        }

        Task sending = SendLoopAsync(socket);
        cause = await ReceiveLoopAsync(socket);
        if (cause != "closed by the app" && ClosedByApp) cause = "closed by the app";
        // The order matters: later sends are turned away, the send loop is cancelled, and only
        // after it has ended may the socket be disposed and the cause reported.
        outgoing.Writer.TryComplete();
        stop.Cancel();
        try
        {
            await sending;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        Finish(cause);
    }

    private async Task<string> ReceiveLoopAsync(ClientWebSocket socket)
    {
        // The extra byte leaves room to read on when a message of exactly the limit has arrived
        // without its end mark; a full buffer with no end means it is too long.
        var buffer = new byte[RoomProtocol.MaxFrameBytes * 4 + 1];
        try
        {
            while (true)
            {
                int length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length) return "the server sent a frame over " + (buffer.Length - 1) + " bytes";
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), stop.Token);
                    length += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    string reason = ClosedByApp ? "closed by the app" : socket.CloseStatusDescription is { Length: > 0 } d ? d : "closed by the server";
                    try
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    }
                    catch (Exception e) when (e is WebSocketException or IOException)
                    {
                    }
                    return reason;
                }
                Interlocked.Add(ref bytesReceived, length);
                if (result.MessageType != WebSocketMessageType.Binary) continue;
                try
                {
                    // Copied because the next message overwrites the buffer.
                    onFrame(buffer.AsSpan(0, length).ToArray());
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A fault in handling one frame must not take the network thread (and the app) down.
                    Ostrel.Engine.EngineRuntime.LogException(e);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // While this loop runs only the deadline set by Close cancels the token, so a
            // cancellation means the app closed.
            return "closed by the app";
        }
        catch (Exception e) when (e is WebSocketException or IOException)
        {
            return "the connection broke: " + e.Message;
        }
    }

    private async Task SendLoopAsync(ClientWebSocket socket)
    {
        await foreach (var (frame, _) in outgoing.Reader.ReadAllAsync(stop.Token))
        {
            Interlocked.Add(ref queuedBytes, -frame.Length);
            await socket.SendAsync(frame, WebSocketMessageType.Binary, true, stop.Token);
            Interlocked.Add(ref bytesSent, frame.Length);
        }
        // The queue ends only by Close: say goodbye, and the server's answer ends the receive loop.
        if (ClosedByApp && socket.State == WebSocketState.Open)
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "leaving", stop.Token);
    }

    private void Finish(string cause)
    {
        // The exchange lets only the first caller through, so onClosed runs at most once.
        if (Interlocked.Exchange(ref closed, 1) == 0) onClosed(cause, ClosedByApp);
    }
}
