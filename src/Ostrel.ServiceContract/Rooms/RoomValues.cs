/*
 * Converts room values between .NET objects and MessagePack, and compares and narrows them once
 * read. Write and Read mirror each other: both pick a case by type and call themselves for the
 * items of arrays and maps, passing a depth one higher each time. The typed readers check the next
 * token before consuming it, so a wrong type ends in a RoomFrameException. Reader and writer are
 * passed by reference because every call moves their position. The class keeps no state between
 * calls.
 */
using System.Numerics;
using MessagePack;

namespace Ostrel.ServiceContract.Rooms;

/// <summary>
/// The values a room carries in properties, event contents, call arguments and view streams: null, bool, int, long,
/// float, double, string, byte[], <see cref="Vector3"/>, <see cref="Quaternion"/>, arrays of these (object?[]) and
/// maps with text keys (<see cref="Dictionary{TKey,TValue}"/> of string to object?). Integers read back as int when
/// they fit, else long. Reading checks depth, lengths and types and throws <see cref="RoomFrameException"/>.
/// </summary>
public static class RoomValues
{
    /// <summary>
    /// Extension type codes on the wire: Write puts them in the header and ReadExtension picks the
    /// expected length by them.
    /// </summary>
    public const sbyte Vector3Ext = 1;
    public const sbyte QuaternionExt = 2;

    public static void Write(ref MessagePackWriter writer, object? value, int depth = 0)
    {
        // The outermost value has depth 0 and the limit is 4, so a number inside four nested
        // arrays passes and one inside five is refused. This also bounds the recursion.
        if (depth > RoomProtocol.MaxValueDepth) throw new RoomFrameException("value nested too deep");
        switch (value)
        {
            case null: writer.WriteNil(); break;
            case bool b: writer.Write(b); break;
            case int i: writer.Write(i); break;
            case long l: writer.Write(l); break;
            case byte by: writer.Write(by); break;
            case short s: writer.Write(s); break;
            case float f: writer.Write(f); break;
            case double d: writer.Write(d); break;
            case string text: writer.Write(text); break;
            // A byte[] is an IList too, so it has to be matched before the list case to go out as
            // one binary block instead of an array of integers.
            case byte[] bytes: writer.Write(bytes); break;
            case Vector3 v:
                // The header announces 12 bytes, three floats of four bytes each, and WriteFloats
                // must supply exactly that many.
                writer.WriteExtensionFormatHeader(new ExtensionHeader(Vector3Ext, 12));
                WriteFloats(ref writer, new[] { v.X, v.Y, v.Z });
                break;
            case Quaternion q:
                writer.WriteExtensionFormatHeader(new ExtensionHeader(QuaternionExt, 16));
                WriteFloats(ref writer, new[] { q.X, q.Y, q.Z, q.W });
                break;
            case IReadOnlyDictionary<string, object?> map:
                writer.WriteMapHeader(map.Count);
                foreach (var (key, item) in map)
                {
                    writer.Write(key);
                    Write(ref writer, item, depth + 1);
                }
                break;
            // Takes arrays as well as List instances; either way Read gives back an object?[].
            case System.Collections.IList list:
                writer.WriteArrayHeader(list.Count);
                foreach (var item in list) Write(ref writer, item, depth + 1);
                break;
            default:
                throw new RoomFrameException("a room value cannot be a " + value.GetType().Name);
        }
    }

    public static object? Read(ref MessagePackReader reader, int depth = 0)
    {
        if (depth > RoomProtocol.MaxValueDepth) throw new RoomFrameException("value nested too deep");
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Nil:
                reader.ReadNil();
                return null;
            case MessagePackType.Boolean:
                return reader.ReadBoolean();
            case MessagePackType.Integer:
                // An unsigned 64-bit token can exceed what ReadInt64 accepts, so it is read as
                // ulong first. In this form 5 becomes an int, 3000000000 a long, and 2^63 is
                // refused.
                if (reader.NextCode == MessagePackCode.UInt64)
                {
                    ulong u = reader.ReadUInt64();
                    return u <= int.MaxValue ? (object)(int)u : u <= long.MaxValue ? (long)u : throw new RoomFrameException("integer out of range");
                }
                long l = reader.ReadInt64();
                // The cast to object keeps the int boxed as int; without it the conditional would
                // widen both branches to long.
                return l is >= int.MinValue and <= int.MaxValue ? (object)(int)l : l;
            case MessagePackType.Float:
                // The cast to object keeps a float a float; otherwise both branches would become
                // double.
                return reader.NextCode == MessagePackCode.Float32 ? (object)reader.ReadSingle() : reader.ReadDouble();
            case MessagePackType.String:
                return ReadText(ref reader, RoomProtocol.MaxTextLength);
            case MessagePackType.Binary:
                return ReadBinary(ref reader, RoomProtocol.MaxFrameBytes);
            case MessagePackType.Extension:
                return ReadExtension(ref reader);
            case MessagePackType.Array:
                int count = reader.ReadArrayHeader();
                // The count comes from the frame, so it is checked before it sizes an array.
                if (count > RoomProtocol.MaxListLength) throw new RoomFrameException("array too long");
                var array = new object?[count];
                for (int i = 0; i < count; i++) array[i] = Read(ref reader, depth + 1);
                return array;
            case MessagePackType.Map:
                // Depth is passed on unchanged because ReadMap itself adds one for its values.
                return ReadMap(ref reader, RoomProtocol.MaxListLength, depth);
            default:
                throw new RoomFrameException("unknown value type");
        }
    }

    /// <summary>A map with text keys; nil reads as an empty map.</summary>
    public static Dictionary<string, object?> ReadMap(ref MessagePackReader reader, int maxEntries, int depth = 0)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (reader.TryReadNil()) return map;
        if (reader.NextMessagePackType != MessagePackType.Map) throw new RoomFrameException("expected a map");
        int count = reader.ReadMapHeader();
        if (count > maxEntries) throw new RoomFrameException($"map of {count} entries is over {maxEntries}");
        for (int i = 0; i < count; i++)
        {
            // ReadText returns null for nil, which a dictionary cannot take as a key.
            string key = ReadText(ref reader, RoomProtocol.MaxKeyLength) ?? throw new RoomFrameException("nil key");
            // A repeated key keeps its last value. Add would throw a plain ArgumentException
            // instead, which RoomFrames.IsMalformed does not recognise.
            map[key] = Read(ref reader, depth + 1);
        }
        return map;
    }

    /// <summary>
    /// A null map is written as an empty map, not as nil; ReadMap accepts both forms.
    /// </summary>
    public static void WriteMap(ref MessagePackWriter writer, IReadOnlyDictionary<string, object?>? map) =>
        Write(ref writer, map ?? new Dictionary<string, object?>());

    /// <summary>Text up to <paramref name="maxLength"/> characters, or null for nil.</summary>
    public static string? ReadText(ref MessagePackReader reader, int maxLength)
    {
        if (reader.TryReadNil()) return null;
        if (reader.NextMessagePackType != MessagePackType.String) throw new RoomFrameException("expected text");
        string text = reader.ReadString() ?? "";
        // Length counts UTF-16 units of the decoded string, not bytes on the wire.
        if (text.Length > maxLength) throw new RoomFrameException($"text of {text.Length} characters is over {maxLength}");
        return text;
    }

    public static int ReadInt(ref MessagePackReader reader)
    {
        if (reader.NextMessagePackType != MessagePackType.Integer) throw new RoomFrameException("expected an integer");
        // An integer outside the int range throws OverflowException here, which
        // RoomFrames.IsMalformed counts as a damaged frame.
        return reader.ReadInt32();
    }

    public static bool ReadBool(ref MessagePackReader reader)
    {
        if (reader.NextMessagePackType != MessagePackType.Boolean) throw new RoomFrameException("expected a bool");
        return reader.ReadBoolean();
    }

    public static byte[] ReadBinary(ref MessagePackReader reader, int maxLength)
    {
        if (reader.NextMessagePackType != MessagePackType.Binary) throw new RoomFrameException("expected binary");
        var bytes = reader.ReadBytes() ?? throw new RoomFrameException("bad binary");
        if (bytes.Length > maxLength) throw new RoomFrameException($"binary of {bytes.Length} bytes is over {maxLength}");
        // Copies the bytes out, so the result does not depend on the reader's buffer.
        return System.Buffers.BuffersExtensions.ToArray(bytes);
    }

    /// <summary>Equal as room values: numbers by value whatever their width, texts by ordinal, arrays item by item.</summary>
    public static bool AreEqual(object? a, object? b)
    {
        if (a is null || b is null) return a is null && b is null;
        // Integers are compared as long before the double comparison gets a chance, because
        // doubles merge neighbours above 2^53: 9007199254740993 would equal 9007199254740992.
        if (IsInteger(a) && IsInteger(b)) return Convert.ToInt64(a) == Convert.ToInt64(b);
        // An int 1 equals a double 1.0, but a float 0.1 differs from a double 0.1, since widening
        // keeps the float's rounding.
        if (IsNumber(a) && IsNumber(b)) return Convert.ToDouble(a) == Convert.ToDouble(b);
        // The length test is needed because Zip stops at the shorter array.
        if (a is object?[] x && b is object?[] y) return x.Length == y.Length && x.Zip(y).All(p => AreEqual(p.First, p.Second));
        if (a is byte[] p1 && b is byte[] p2) return p1.AsSpan().SequenceEqual(p2);
        return a.Equals(b);
    }

    /// <summary>An integer value as int, or null when it is none or out of range.</summary>
    public static int? AsInt(object? value) =>
        AsLong(value) is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : null;

    /// <summary>
    /// An integer of any width or signedness as long, or null when it is none or out of range. With
    /// <paramref name="truncatesFractions"/> a finite float or double in range counts too, cut towards zero (peers
    /// that write numbers as doubles).
    /// </summary>
    public static long? AsLong(object? value, bool truncatesFractions = false) => value switch
    {
        int i => i,
        long l => l,
        byte b => b,
        sbyte sb => sb,
        short s => s,
        ushort us => us,
        uint u => u,
        ulong ul when ul <= long.MaxValue => (long)ul,
        double d when truncatesFractions => Truncated(d),
        float f when truncatesFractions => Truncated(f),
        _ => null,
    };

    // 2^63 is exact as a double; every finite double below it and at or above -2^63 fits a long once truncated.
    static long? Truncated(double d) => double.IsFinite(d) && d >= -9.223372036854775808e18 && d < 9.223372036854775808e18 ? (long)d : null;

    /// <summary>
    /// Covers the integer types Write accepts, all of which fit a long, so Convert.ToInt64 cannot
    /// overflow in AreEqual.
    /// </summary>
    static bool IsInteger(object v) => v is int or long or byte or short;

    static bool IsNumber(object v) => IsInteger(v) || v is float or double;

    static object ReadExtension(ref MessagePackReader reader)
    {
        ExtensionResult ext = reader.ReadExtensionFormat();
        int expected = ext.TypeCode switch
        {
            Vector3Ext => 12,
            QuaternionExt => 16,
            _ => throw new RoomFrameException("unknown extension " + ext.TypeCode),
        };
        // Checked before any float is read, so the offsets used below, up to 8 for a vector and 12
        // for a quaternion, stay inside the data.
        if (ext.Data.Length != expected) throw new RoomFrameException("extension of the wrong length");
        byte[] data = System.Buffers.BuffersExtensions.ToArray(ext.Data);
        float F(int i) => System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(4 * i));
        return ext.TypeCode == Vector3Ext ? new Vector3(F(0), F(1), F(2)) : new Quaternion(F(0), F(1), F(2), F(3));
    }

    /// <summary>
    /// Writes the floats little-endian whatever the machine, matching ReadExtension. No header is
    /// written here, so the caller must have written one for four bytes per value.
    /// </summary>
    static void WriteFloats(ref MessagePackWriter writer, float[] values)
    {
        var bytes = new byte[4 * values.Length];
        for (int i = 0; i < values.Length; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4 * i), values[i]);
        writer.WriteRaw(bytes);
    }
}
