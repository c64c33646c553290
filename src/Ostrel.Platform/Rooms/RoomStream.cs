using System.Buffers;
using System.Numerics;
using MessagePack;
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.Platform.Rooms;

/// <summary>
/// The values of one serialization tick of a view: written in order by the owner, read in the same order by the others.
/// A reader that asks for more values than were sent, or for another type, gets the type's default and
/// <see cref="IsBroken"/> turns true, so one bad tick never throws into a component.
/// </summary>
public sealed class RoomStream
{
    private readonly List<object?> values;
    private int next;

    private RoomStream(bool isWriting, List<object?> values)
    {
        IsWriting = isWriting;
        this.values = values;
    }

    public bool IsWriting { get; }

    public bool IsReading => !IsWriting;

    /// <summary>Values in the stream.</summary>
    public int Count => values.Count;

    /// <summary>A read went past the end or found another type.</summary>
    public bool IsBroken { get; private set; }

    internal static RoomStream ForWriting() => new(true, []);

    /// <summary>A stream over a received payload, or null when the payload is no array of room values.</summary>
    internal static RoomStream? ForReading(byte[] payload)
    {
        try
        {
            var reader = new MessagePackReader(payload);
            if (reader.NextMessagePackType != MessagePackType.Array) return null;
            int count = reader.ReadArrayHeader();
            if (count > RoomProtocol.MaxListLength) return null;
            var values = new List<object?>(count);
            for (int i = 0; i < count; i++) values.Add(RoomValues.Read(ref reader));
            return new RoomStream(false, values);
        }
        catch (Exception e) when (RoomFrames.IsMalformed(e))
        {
            return null;
        }
    }

    public void SendNext(object? value)
    {
        if (!IsWriting) throw new InvalidOperationException("the stream is reading");
        values.Add(value);
    }

    public object? ReceiveNext()
    {
        if (next >= values.Count)
        {
            IsBroken = true;
            return null;
        }
        return values[next++];
    }

    /// <summary>The next value as <typeparamref name="T"/>; numbers convert between widths.</summary>
    public T ReceiveNext<T>()
    {
        object? value = ReceiveNext();
        if (RoomArguments.TryConvert(value, typeof(T), out object? converted) && converted is T typed) return typed;
        if (value is null && default(T) is null) return default!;
        IsBroken = true;
        return default!;
    }

    internal byte[] ToPayload()
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(values.Count);
        foreach (object? value in values) RoomValues.Write(ref writer, value);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }
}
