/*
 * Decodes a little-endian FlatBuffer into plain records that keep no reference to the input bytes.
 * TryRead wraps the span in a Reader, whose ReadRoot walks from the root table to the configs and
 * from each config to its fields. Table fields are located through the vtable by FieldPosition,
 * references are followed by Offset, and reads of numbers go through Slice. A failed check throws
 * FormatException, which TryRead turns into null and a message, so a caller gets the whole list or
 * nothing.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ostrel.Platform.Native;

/// <summary>
/// A remote-configuration buffer (the CvnConfigList FlatBuffer), read once with every offset checked against
/// the buffer's bounds, so a cut or hostile buffer is refused instead of read past its end.
/// </summary>
public sealed class CvnConfigBuffer
{
    public const byte ValueNone = 0;
    public const byte ValueString = 1;
    public const byte ValueBool = 2;
    public const byte ValueInt = 3;
    public const byte ValueDouble = 4;

    /// <summary>
    /// Caps the entry count of one vector at 65,536; it does not limit nesting depth.
    /// </summary>
    private const int MaxDepthEntries = 1 << 16;

    private CvnConfigBuffer(IReadOnlyList<Config> configs, string? sessionId, string? schemaHash)
    {
        Configs = configs;
        SessionId = sessionId;
        SchemaHash = schemaHash;
    }

    public IReadOnlyList<Config> Configs { get; }

    public string? SessionId { get; }

    public string? SchemaHash { get; }

    public sealed record Config(string? Name, IReadOnlyList<Field> Fields, bool UpdateMode, bool IsSessionless, int FetchIntervalSec, string? Hash);

    /// <summary>One parameter: its key, the union's type tag and value (bool, long, double, string or null), logging.</summary>
    public sealed record Field(int Key, byte ValueType, object? Value, int LoggingMode, string? LoggingId);

    /// <summary>The buffer's contents, or null with the reason when it does not hold a well-formed list.</summary>
    public static CvnConfigBuffer? TryRead(ReadOnlySpan<byte> bytes, out string? error)
    {
        try
        {
            var reader = new Reader(bytes);
            CvnConfigBuffer result = reader.ReadRoot();
            error = null;
            return result;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// A ref struct because it holds a span; it therefore cannot outlive the TryRead call.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> buffer = bytes;

        public CvnConfigBuffer ReadRoot()
        {
            // The first four bytes hold the root table's distance from position 0.
            int root = Offset(0);
            var configs = new List<Config>();
            // A missing configs vector gives an empty list, not a failure. The same holds for a
            // config without fields.
            int configsVector = TableOffsetField(root, 0);
            if (configsVector >= 0)
            {
                foreach (int table in TableVector(configsVector))
                {
                    configs.Add(ReadConfig(table));
                }
            }
            return new CvnConfigBuffer(configs, StringField(root, 1), StringField(root, 2));
        }

        private Config ReadConfig(int table)
        {
            var fields = new List<Field>();
            int vector = TableOffsetField(table, 1);
            if (vector >= 0)
            {
                foreach (int field in TableVector(vector))
                {
                    fields.Add(ReadField(field));
                }
            }
            // The numbers are vtable slots and must match the order of the fields in the schema.
            // Flags are stored as one byte, and any non-zero value counts as true.
            return new Config(StringField(table, 0), fields, ScalarByte(table, 2, 0) != 0, ScalarByte(table, 3, 0) != 0,
                ScalarInt(table, 4, 0), StringField(table, 5));
        }

        private Field ReadField(int table)
        {
            byte type = ScalarByte(table, 1, ValueNone);
            object? value = null;
            int valueTable = TableOffsetField(table, 2);
            if (valueTable >= 0)
            {
                // Each kind of value table keeps its value in slot 0, so the type tag alone
                // decides how those bytes are read. A value left out of its table becomes false,
                // 0, 0.0 or a null string. Without a value table this switch is skipped and the
                // value stays null whatever the tag.
                value = type switch
                {
                    ValueString => StringField(valueTable, 0),
                    ValueBool => ScalarByte(valueTable, 0, 0) != 0,
                    ValueInt => ScalarLong(valueTable, 0),
                    ValueDouble => BitConverter.Int64BitsToDouble(ScalarLong(valueTable, 0)),
                    ValueNone => null,
                    _ => throw new FormatException("unknown parameter value type " + type),
                };
            }
            // A missing key becomes -1, which keeps it apart from a stored key of 0.
            return new Field(ScalarInt(table, 0, -1), type, value, ScalarInt(table, 3, 0), StringField(table, 4));
        }

        /// <summary>
        /// Resolves and checks all offsets before returning, so one bad entry refuses the vector
        /// before any of its tables is decoded.
        /// </summary>
        private IEnumerable<int> TableVector(int vector)
        {
            int count = Int(vector);
            // Checked before the array is allocated, so a false count cannot claim a large block
            // of memory. The sum is done in long to avoid overflow: a vector at 100 with 3 entries
            // needs 100 + 4 + 12 = 116 bytes.
            if (count < 0 || count > MaxDepthEntries || (long)vector + 4 + (long)count * 4 > buffer.Length)
            {
                throw new FormatException("vector runs past the buffer");
            }
            var tables = new int[count];
            for (int i = 0; i < count; i++)
            {
                // Each entry is relative to its own position, not to the vector's start: in a
                // vector at 100, entry 2 sits at 112, and a stored 40 leads to 152.
                tables[i] = Offset(vector + 4 + i * 4);
            }
            return tables;
        }

        /// <summary>The position of a field's bytes inside a table, or -1 when the table leaves it out.</summary>
        private int FieldPosition(int table, int slot, int size)
        {
            // The table starts with a signed distance that is subtracted: a table at 40 storing 12
            // has its vtable at 28, and a negative distance puts the vtable after the table.
            int vtable = table - Int(table);
            if (vtable < 0 || vtable + 4 > buffer.Length)
            {
                throw new FormatException("table's vtable is outside the buffer");
            }
            int vtableSize = UShort(vtable);
            int tableSize = UShort(vtable + 2);
            if (vtableSize < 4 || vtable + vtableSize > buffer.Length || table + tableSize > buffer.Length)
            {
                throw new FormatException("table runs past the buffer");
            }
            // The vtable opens with two 2-byte sizes, its own and the table's, so slots start at
            // byte 4. Slot 2 is at byte 8 and needs a vtable of at least 10 bytes.
            int entry = 4 + slot * 2;
            // A vtable too short for the slot means the writer did not know or did not store the
            // field, so it is absent rather than malformed. A zero entry below means the same.
            if (entry + 2 > vtableSize)
            {
                return -1;
            }
            int fieldOffset = UShort(vtable + entry);
            if (fieldOffset == 0)
            {
                return -1;
            }
            // With a table size of 12, a 4-byte field at offset 8 just fits and one at 10 is
            // refused.
            if (fieldOffset + size > tableSize)
            {
                throw new FormatException("field runs past its table");
            }
            return table + fieldOffset;
        }

        /// <summary>
        /// Offset never returns a negative position, so -1 can stand for an absent field.
        /// </summary>
        private int TableOffsetField(int table, int slot)
        {
            int at = FieldPosition(table, slot, 4);
            return at < 0 ? -1 : Offset(at);
        }

        private string? StringField(int table, int slot)
        {
            int at = TableOffsetField(table, slot);
            if (at < 0)
            {
                return null;
            }
            int length = Int(at);
            // The comparison is >= because FlatBuffers puts a zero byte after the text: 5 bytes of
            // text at position 20 end at 29, so the buffer must hold at least 30.
            if (length < 0 || (long)at + 4 + length >= buffer.Length)
            {
                throw new FormatException("string runs past the buffer");
            }
            return Encoding.UTF8.GetString(buffer.Slice(at + 4, length));
        }

        private byte ScalarByte(int table, int slot, byte fallback)
        {
            int at = FieldPosition(table, slot, 1);
            return at < 0 ? fallback : buffer[at];
        }

        private int ScalarInt(int table, int slot, int fallback)
        {
            int at = FieldPosition(table, slot, 4);
            return at < 0 ? fallback : Int(at);
        }

        private long ScalarLong(int table, int slot)
        {
            int at = FieldPosition(table, slot, 8);
            return at < 0 ? 0 : BinaryPrimitives.ReadInt64LittleEndian(Slice(at, 8));
        }

        /// <summary>Follows an unsigned offset stored at a position.</summary>
        private int Offset(int at)
        {
            // The cast keeps a stored offset from pointing backwards: bytes that read as -1 become
            // 4294967295 and fail the check. Four more bytes must fit because each target begins
            // with a 4-byte number: a vtable distance, an entry count or a string length.
            long target = (long)at + (uint)Int(at);
            if (target + 4 > buffer.Length)
            {
                throw new FormatException("offset points outside the buffer");
            }
            return (int)target;
        }

        private int Int(int at) => BinaryPrimitives.ReadInt32LittleEndian(Slice(at, 4));

        private int UShort(int at) => BinaryPrimitives.ReadUInt16LittleEndian(Slice(at, 2));

        private ReadOnlySpan<byte> Slice(int at, int size)
        {
            // The sum is widened to long so that a position near int.MaxValue cannot wrap round
            // and pass.
            if (at < 0 || (long)at + size > buffer.Length)
            {
                throw new FormatException("read outside the buffer");
            }
            return buffer.Slice(at, size);
        }
    }
}
