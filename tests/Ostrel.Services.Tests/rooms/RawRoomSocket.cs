using System.Collections.Concurrent;
using System.Net.WebSockets;
using MessagePack;
using Ostrel.Platform.Http;
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.Services.Tests.Rooms;

/// <summary>A WebSocket to the room server that sends whatever bytes a test gives it, as a hostile client would.</summary>
public sealed class RawRoomSocket : IDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly BlockingCollection<(RoomFrameKind Kind, byte[] Frame)?> received = new();

    private RawRoomSocket()
    {
    }

    public static RawRoomSocket Connect(RoomServiceFixture service, string token)
    {
        var raw = new RawRoomSocket();
        raw.socket.Options.SetRequestHeader("Authorization", "OAuth " + token);
        var uri = new UriBuilder(service.Service.BaseUri) { Scheme = "wss", Path = RoomProtocol.Path, Query = "version=" + RoomServiceFixture.Version }.Uri;
        using var invoker = new HttpMessageInvoker(ServiceHttp.CreateSocketHandler(service.Service.CertificateAuthorityFile));
        raw.socket.ConnectAsync(uri, invoker, CancellationToken.None).Wait(RoomPump.Limit);
        _ = Task.Run(raw.ReadAllAsync);
        return raw;
    }

    public bool IsOpen => socket.State == WebSocketState.Open;

    public void Send(byte[] bytes) => socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None).Wait(RoomPump.Limit);

    public void Send(RoomFrameKind kind, int fields, RoomFrames.Body body) => Send(RoomFrames.Encode(kind, fields, body));

    /// <summary>Sends unless the server has already cut the connection; false then.</summary>
    public bool TrySend(byte[] bytes)
    {
        try
        {
            Send(bytes);
            return true;
        }
        catch (AggregateException e) when (e.InnerException is WebSocketException or IOException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>The next frame of one of the given kinds (others are skipped); null when the server closed the socket.</summary>
    public (RoomFrameKind Kind, byte[] Frame)? Next(params RoomFrameKind[] kinds) =>
        Next(RoomPump.Limit, kinds) ?? throw new TimeoutException("no frame of " + string.Join(", ", kinds));

    /// <summary>Waits at most <paramref name="wait"/>: the frame, or null when none came (or the socket closed).</summary>
    public (RoomFrameKind Kind, byte[] Frame)? Next(TimeSpan wait, params RoomFrameKind[] kinds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < wait)
        {
            if (!received.TryTake(out var item, wait - watch.Elapsed)) return null;
            if (item is null)
            {
                received.Add(null);
                return null;
            }
            if (kinds.Contains(item.Value.Kind)) return item;
        }
        return null;
    }

    /// <summary>True once the server has closed the socket (waited for at most ten seconds).</summary>
    public bool WaitClosed()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < RoomPump.Limit)
        {
            if (!received.TryTake(out var item, RoomPump.Limit - watch.Elapsed)) return false;
            if (item is null) return true;
        }
        return false;
    }

    /// <summary>The code of the next refusal or failed join.</summary>
    public int NextRefusalCode()
    {
        var (_, frame) = Next(RoomFrameKind.Refused, RoomFrameKind.JoinFailed)!.Value;
        var reader = new MessagePackReader(frame);
        RoomFrames.Open(ref reader, out _);
        reader.ReadInt32();
        return reader.ReadInt32();
    }

    public void Dispose() => socket.Dispose();

    private async Task ReadAllAsync()
    {
        var buffer = new byte[256 * 1024];
        try
        {
            while (true)
            {
                int length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += result.Count;
                }
                while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Close) break;
                byte[] frame = buffer.AsSpan(0, length).ToArray();
                var reader = new MessagePackReader(frame);
                received.Add((RoomFrames.Open(ref reader, out _), frame));
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
        received.Add(null);
    }
}
