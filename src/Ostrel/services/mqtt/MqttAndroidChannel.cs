using System.Buffers;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using MQTTnet.Channel;
using Ostrel.Platform.Native;

namespace Ostrel.Services;

/// <summary>The MQTT client's byte channel, carried by the app's native library (TLS, port and socket are its business).</summary>
public sealed class MqttAndroidChannel : IMqttChannel
{
    private readonly NativeChannel nativeChannel;
    private readonly string host;

    public MqttAndroidChannel(string host) : this(host, new NativeChannel(OstrelAppLib.MqttNetworkChannel_Create(host)))
    {
    }

    public MqttAndroidChannel(string host, NativeChannel nativeChannel)
    {
        this.host = host;
        this.nativeChannel = nativeChannel;
    }

    public X509Certificate2? ClientCertificate => null;

    public EndPoint RemoteEndPoint => new DnsEndPoint(host, Platform.ServiceSettings.MqttPort);

    public EndPoint? LocalEndPoint => null;

    public bool IsSecureConnection => true;

    public bool DataAvailable => throw new NotImplementedException();

    public void Connect()
    {
        if (!nativeChannel.Connect())
        {
            throw new MqttAndroidChannelException("Connect");
        }
    }

    public int Send(byte[] buffer)
    {
        if (!nativeChannel.Send(buffer, buffer.Length))
        {
            throw new MqttAndroidChannelException("Send");
        }
        return buffer.Length;
    }

    /// <summary>Fills the buffer completely; 0 when the connection closed on the way.</summary>
    public int Receive(byte[] buffer) => Fill(buffer, 0, buffer.Length);

    /// <summary>Fills <paramref name="count"/> bytes at <paramref name="offset"/>; 0 when the connection closed on the way.</summary>
    public int Fill(byte[] buffer, int offset, int count)
    {
        int received = 0;
        while (received < count)
        {
            int n = nativeChannel.Receive(buffer, offset + received, count - received);
            if (n == 0)
            {
                return 0;
            }
            received += n;
        }
        return count;
    }

    public void Close() => nativeChannel.CloseChannel();

    public Task ConnectAsync(CancellationToken cancellationToken) => Task.Run(Connect, cancellationToken);

    public Task DisconnectAsync(CancellationToken cancellationToken)
    {
        Close();
        return Task.CompletedTask;
    }

    // The client asks for exact lengths (fixed header, length bytes, then the body), so filling the whole
    // request never waits for bytes of the next packet.
    public Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        Task.Run(() => Fill(buffer, offset, count), cancellationToken);

    public Task WriteAsync(ReadOnlySequence<byte> buffer, bool isEndOfPacket, CancellationToken cancellationToken)
    {
        Send(buffer.ToArray());
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        Close();
        nativeChannel.Dispose();
    }
}
