using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Ostrel.Platform.Native;

public static partial class OstrelAppLib
{
    private static readonly ConcurrentDictionary<nint, MqttNativeChannel> MqttChannels = new();
    private static readonly ConcurrentDictionary<nint, byte> MqttBuffers = new();
    private static long lastMqttChannel;

    /// <summary>A channel to the broker on <paramref name="host"/> at the configured MQTT port; not connected yet.</summary>
    public static nint MqttNetworkChannel_Create(string host)
    {
        var handle = (nint)Interlocked.Increment(ref lastMqttChannel);
        MqttChannels[handle] = new MqttNativeChannel(host, ServiceSettings.MqttPort);
        return handle;
    }

    public static bool MqttNetworkChannel_Connect(nint channel) => MqttChannels.TryGetValue(channel, out MqttNativeChannel? c) && c.Connect();

    public static bool MqttNetworkChannel_Send(nint channel, byte[] bytes, int size) =>
        size >= 0 && size <= bytes.Length && MqttChannels.TryGetValue(channel, out MqttNativeChannel? c) && c.Send(bytes, size);

    /// <summary>
    /// Receives at most <paramref name="limit"/> bytes into a native buffer freed with
    /// <see cref="MqttNetworkChannel_DeleteByteBuffer"/>; a size of 0 means the connection closed.
    /// </summary>
    public static bool MqttNetworkChannel_Receive(nint channel, int limit, out nint bytes, out int size)
    {
        bytes = 0;
        size = 0;
        if (limit <= 0 || !MqttChannels.TryGetValue(channel, out MqttNativeChannel? c))
        {
            return false;
        }
        byte[] chunk = new byte[Math.Min(limit, 64 * 1024)];
        int read = c.Receive(chunk, chunk.Length);
        if (read < 0)
        {
            return false;
        }
        bytes = Marshal.AllocHGlobal(Math.Max(read, 1));
        MqttBuffers[bytes] = 0;
        Marshal.Copy(chunk, 0, bytes, read);
        size = read;
        return true;
    }

    public static void MqttNetworkChannel_DeleteByteBuffer(nint bytes)
    {
        if (bytes != 0 && MqttBuffers.TryRemove(bytes, out _))
        {
            Marshal.FreeHGlobal(bytes);
        }
    }

    public static bool MqttNetworkChannel_Close(nint channel) => MqttChannels.TryGetValue(channel, out MqttNativeChannel? c) && c.Close();

    public static void MqttNetworkChannel_Delete(nint channel)
    {
        if (MqttChannels.TryRemove(channel, out MqttNativeChannel? c))
        {
            c.Dispose();
        }
    }

    /// <summary>Channels made and not yet deleted; receive buffers not yet freed.</summary>
    public static (int Channels, int Buffers) OutstandingMqtt => (MqttChannels.Count, MqttBuffers.Count);
}
