/*
 * Wraps a native MQTT channel pointer in a SafeHandle and forwards connect, send, receive and
 * close to the native library. CloseChannel only closes the connection; the native object lives
 * until the handle is released.
 */
using System.Runtime.InteropServices;
using Ostrel.Platform.Native;

namespace Ostrel.Services;

/// <summary>The native MQTT channel's handle; releasing it deletes the channel.</summary>
public class NativeChannel : SafeHandle
{
    public NativeChannel(nint channel) : base(0, ownsHandle: true) => SetHandle(channel);

    /// <summary>
    /// Zero means no channel, and SafeHandle then skips ReleaseHandle, so a null pointer is not
    /// passed to the native delete.
    /// </summary>
    public override bool IsInvalid => handle == 0;

    public virtual bool Connect() => OstrelAppLib.MqttNetworkChannel_Connect(handle);

    public virtual bool Send(byte[] buffer, int size) => OstrelAppLib.MqttNetworkChannel_Send(handle, buffer, size);

    /// <summary>One native receive of at most <paramref name="limit"/> bytes copied in at <paramref name="offset"/>; the count.</summary>
    public virtual int Receive(byte[] buffer, int offset, int limit)
    {
        if (!OstrelAppLib.MqttNetworkChannel_Receive(handle, limit, out nint bytes, out int size))
        {
            throw new MqttAndroidChannelException("Receive");
        }
        try
        {
            if (size > 0)
            {
                // Checked before the copy: with limit 4, offset 2 and a 5-byte buffer, a size of 4
                // would end at 6 and is refused.
                if (size > limit || offset + size > buffer.Length)
                {
                    throw new MqttAndroidChannelException("Receive");
                }
                Marshal.Copy(bytes, buffer, offset, size);
            }
            return size;
        }
        finally
        {
            // The native side allocated the bytes, so they are given back on the refused path as
            // well.
            OstrelAppLib.MqttNetworkChannel_DeleteByteBuffer(bytes);
        }
    }

    public virtual bool CloseChannel() => OstrelAppLib.MqttNetworkChannel_Close(handle);

    protected override bool ReleaseHandle()
    {
        OstrelAppLib.MqttNetworkChannel_Delete(handle);
        return true;
    }
}
