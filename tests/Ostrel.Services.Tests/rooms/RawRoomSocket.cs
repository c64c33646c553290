using System.Net.WebSockets;
using MessagePack;
using Ostrel.Platform.Http;
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.Services.Tests.Rooms;

/// <summary>A WebSocket to the room server that sends whatever bytes a test gives it, as a hostile client would.</summary>
public sealed class RawRoomSocket : IDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly byte[] buffer = new byte[256 * 1024];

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
        return raw;
    }

    public bool IsOpen => socket.State == WebSocketState.Open;

    public void Send(byte[] bytes) => socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None).Wait(RoomPump.Limit);

    public void Send(RoomFrameKind kind, int fields, RoomFrames.Body body) => Send(RoomFrames.Encode(kind, fields, body));

    /// <summary>The next frame of one of the given kinds (others are skipped); null when the server closed the socket.</summary>
    public (RoomFrameKind Kind, byte[] Frame)? Next(params RoomFrameKind[] kinds)
    {
        using var timeout = new CancellationTokenSource(RoomPump.Limit);
        while (true)
        {
            int length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                result = socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token).AsTask().GetAwaiter().GetResult();
                length += result.Count;
            }
            while (!result.EndOfMessage);
            if (result.MessageType == WebSocketMessageType.Close) return null;
            byte[] frame = buffer.AsSpan(0, length).ToArray();
            var reader = new MessagePackReader(frame);
            RoomFrameKind kind = RoomFrames.Open(ref reader, out _);
            if (kinds.Contains(kind)) return (kind, frame);
        }
    }

    /// <summary>The code of the next refusal or failed join.</summary>
    public int NextRefusalCode()
    {
        var (_, frame) = Next(RoomFrameKind.Refused, RoomFrameKind.JoinFailed) ?? throw new InvalidOperationException("closed");
        var reader = new MessagePackReader(frame);
        RoomFrames.Open(ref reader, out _);
        reader.ReadInt32();
        return reader.ReadInt32();
    }

    public void Dispose() => socket.Dispose();
}
