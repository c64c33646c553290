using System.Collections.Concurrent;
using System.Net.WebSockets;

namespace Ostrel.ContentService.Rooms;

/// <summary>
/// One client of the room server: who it is (from its token), where it is (lobby or a room, its player) and its
/// outgoing queue. Unreliable frames are dropped while the queue is long; a client that lets reliable frames pile up
/// past <see cref="MaxQueuedReliableBytes"/> is ended, so a slow client costs frames, never unbounded memory.
/// Room state fields belong to <see cref="RoomServer"/>'s lock.
/// </summary>
sealed class RoomPeer(WebSocket socket, string userId, string version)
{
    public const int MaxQueuedUnreliableBytes = 64 * 1024;
    public const int MaxQueuedReliableBytes = 1024 * 1024;

    readonly ConcurrentQueue<byte[]> outgoing = new();
    readonly SemaphoreSlim signal = new(0);
    readonly CancellationTokenSource ended = new();
    long queuedBytes;
    double tokens = RoomServerLimits.Burst;
    long lastRefill = Environment.TickCount64;
    long lastDropLog;

    public WebSocket Socket { get; } = socket;
    public string UserId { get; } = userId;
    public string Version { get; } = version;
    public CancellationToken Ended => ended.Token;

    /// <summary>Why the server ended this client; null while it runs.</summary>
    public string? EndReason { get; private set; }

    public ServerRoom? Room { get; set; }
    public int PlayerId { get; set; }
    public Dictionary<string, object?> Props { get; } = new(StringComparer.Ordinal);
    public int DroppedFrames;
    public int BadFrames;

    public void Send(byte[] frame, bool reliable)
    {
        long queued = Interlocked.Read(ref queuedBytes);
        if (!reliable && queued + frame.Length > MaxQueuedUnreliableBytes)
        {
            Interlocked.Increment(ref DroppedFrames);
            return;
        }
        if (queued + frame.Length > MaxQueuedReliableBytes)
        {
            End("too slow: over " + MaxQueuedReliableBytes + " bytes waiting");
            return;
        }
        Interlocked.Add(ref queuedBytes, frame.Length);
        outgoing.Enqueue(frame);
        signal.Release();
    }

    public void End(string reason)
    {
        if (EndReason is not null) return;
        EndReason = reason;
        ended.Cancel();
    }

    /// <summary>Takes one frame from the rate budget; false when the client sends faster than allowed.</summary>
    public bool TakeRateToken()
    {
        long now = Environment.TickCount64;
        tokens = Math.Min(RoomServerLimits.Burst, tokens + (now - lastRefill) * RoomServerLimits.FramesPerSecond / 1000.0);
        lastRefill = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }

    /// <summary>True at most once a second: whether a drop is worth a log line.</summary>
    public bool ShouldLogDrop()
    {
        long now = Environment.TickCount64;
        if (now - lastDropLog < 1000) return false;
        lastDropLog = now;
        return true;
    }

    public async Task SendLoopAsync()
    {
        try
        {
            while (true)
            {
                await signal.WaitAsync(ended.Token);
                if (!outgoing.TryDequeue(out var frame)) continue;
                Interlocked.Add(ref queuedBytes, -frame.Length);
                await Socket.SendAsync(frame, WebSocketMessageType.Binary, true, ended.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ObjectDisposedException)
        {
        }
    }
}
