using System.Buffers;
using MessagePack;

namespace Ostrel.ServiceContract.Rooms;

/// <summary>Encodes and opens room frames (see <see cref="RoomFrameKind"/> for each kind's fields).</summary>
public static class RoomFrames
{
    public delegate void Body(ref MessagePackWriter writer);

    /// <summary>One frame: the array header for the kind and <paramref name="fields"/> fields, then the body.</summary>
    public static byte[] Encode(RoomFrameKind kind, int fields, Body body)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(fields + 1);
        writer.Write((byte)kind);
        body(ref writer);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// True for what reading a damaged frame throws: the codec's own refusals and the reader's (it reports some
    /// truncations as out-of-range arguments).
    /// </summary>
    public static bool IsMalformed(Exception e) =>
        e is RoomFrameException or MessagePackSerializationException or EndOfStreamException or OverflowException
            or ArgumentOutOfRangeException or InvalidOperationException;

    /// <summary>
    /// Opens a frame: checks it is one array led by a known kind with at least <c>fields</c> fields, and leaves the
    /// reader on the first field. Throws <see cref="RoomFrameException"/> otherwise.
    /// </summary>
    public static RoomFrameKind Open(ref MessagePackReader reader, out int fields)
    {
        try
        {
            if (reader.NextMessagePackType != MessagePackType.Array) throw new RoomFrameException("a frame is one array");
            int count = reader.ReadArrayHeader();
            if (count < 1) throw new RoomFrameException("empty frame");
            if (reader.NextMessagePackType != MessagePackType.Integer) throw new RoomFrameException("no frame kind");
            int kind = reader.ReadInt32();
            if (kind is < 0 or > 255 || !Enum.IsDefined((RoomFrameKind)kind)) throw new RoomFrameException("unknown frame kind " + kind);
            fields = count - 1;
            return (RoomFrameKind)kind;
        }
        catch (Exception e) when (e is not RoomFrameException && IsMalformed(e))
        {
            throw new RoomFrameException("not MessagePack: " + e.Message);
        }
    }
}
