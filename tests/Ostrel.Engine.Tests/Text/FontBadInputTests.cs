/*
 * Feeds damaged font data to FontFace and checks that it gives null with one logged error that
 * names the cause, or that only the damaged part is lost. Most cases clone the bytes of a working
 * font and overwrite a single big-endian field, found through the font's table directory by
 * TableRecord and FindTable. The constructor subscribes to the engine log and Dispose
 * unsubscribes; xUnit makes a new instance for each case, so the error list starts empty every
 * time.
 */
using System.Buffers.Binary;
using Ostrel.Engine;

namespace Ostrel.Engine.Tests.Text;

public sealed class FontBadInputTests : IDisposable
{
    /// <summary>
    /// Shared by all cases, so the helpers that edit it must write to a clone; a write into this
    /// array would damage the source of later cases.
    /// </summary>
    private static readonly byte[] Latin = File.ReadAllBytes(TextFixtures.Latin.Regular!.Path);
    private readonly List<string> errors = [];

    public FontBadInputTests() => EngineRuntime.LogMessageReceivedThreaded += Collect;

    /// <summary>
    /// The event is static and would otherwise keep this instance alive and still collecting after
    /// its case ends.
    /// </summary>
    public void Dispose() => EngineRuntime.LogMessageReceivedThreaded -= Collect;

    private void Collect(string message, string stack, LogKind kind)
    {
        if (kind == LogKind.Error)
        {
            // Guards the list in case messages arrive on several threads at once.
            lock (errors)
            {
                errors.Add(message);
            }
        }
    }

    /// <summary>
    /// Name, maker of the bytes, and a piece of the expected error. The bounds are tried from
    /// several sides: hhea starts 8 bytes before the end and runs over it, cmap starts beyond it,
    /// and the GPOS offset 0xFFFFFF00 would turn into -256 as a signed int. 65535 tables would need
    /// a directory of 12 + 65535 * 16 = 1048572 bytes in a file of 2000.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BrokenFonts => new()
    {
        { "cut after its directory", () => Latin[..400], "outside the file" },
        { "cut in half", () => Latin[..(Latin.Length / 2)], "outside the file" },
        { "collection offset 0x7FFFFFF0", () => Collection(0x7FFFFFF0), "face lies outside" },
        { "collection of 0x7FFFFFF0 faces", () => [.. "ttcf"u8, 0, 1, 0, 0, 0x7F, 0xFF, 0xFF, 0xF0, 0, 0, 0, 12], "faces does not fit" },
        { "65535 tables", () => Patched(Latin[..2000], 4, 0xFFFF), "table directory" },
        { "head past the end", () => WithTable(Latin, "head", 0x7FFFFFF0), "'head' lies outside" },
        { "hhea past the end", () => WithTable(Latin, "hhea", (uint)Latin.Length - 8), "'hhea' lies outside" },
        { "cmap past the end", () => WithTable(Latin, "cmap", (uint)Latin.Length + 1), "'cmap' lies outside" },
        { "hmtx too short", () => WithTableLength(Latin, "hmtx", 8), "horizontal metrics" },
        { "loca too short", () => WithTableLength(Latin, "loca", 8), "glyph locations" },
        { "GPOS past the end", () => WithTable(Latin, "GPOS", 0xFFFFFF00), "'GPOS' lies outside" },
        { "units per em of 0", () => WithHeadUnits(Latin, 0), "units per em" },
        { "composite naming itself", () => SelfComposite(Latin), "contains itself" },
        { "glyph of 65535 points", () => HugeGlyph(Latin), "points" },
        { "no Unicode character map", () => WithoutUnicodeMaps(Latin), "no Unicode character map" },
        { "nothing", () => [], "data lies outside" },
    };

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void BrokenFontsAreNullWithTheirError(string what, Func<byte[]> make, string reason)
    {
        byte[] bytes = make();

        FontFace? face = Bounded.Run(() => FontFace.FromBytes(bytes, what));

        Assert.Null(face);
        // Assert.Single fails on two errors as well as on none, so a load must stop at its first
        // reason.
        string logged = Assert.Single(errors);
        Assert.Contains("Not a usable font (face 0): " + what, logged);
        Assert.Contains(reason, logged);
    }

    [Fact]
    public void ABrokenPositioningTableIsDroppedAndTheFontStillWorks()
    {
        // The lookup list of the GPOS table points past its end.
        byte[] bytes = (byte[])Latin.Clone();
        (int offset, int length) = FindTable(bytes, "GPOS");
        // The field at 8 is the lookup list's offset from the start of the table. It is 16 bits
        // wide, hence the cap; a table of 1000 bytes gets 1016.
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(offset + 8), (ushort)Math.Min(0xFFFF, length + 16));

        FontFace? face = FontFace.FromBytes(bytes, "broken GPOS");

        Assert.NotNull(face);
        int a = face.FindGlyph('A');
        Assert.True(face.Advance(a) > 0f);
        Assert.True(face.Rasterize(a, 32f, out _, out _, out _, out _, out _));
        // Collect keeps errors only, so a log message of a milder kind about the dropped table
        // would not fail this.
        Assert.Empty(errors);
    }

    [Fact]
    public void GlyphsACharacterMapNamesOutsideTheFontAreMissing()
    {
        FontFace face = TextFixtures.Latin.Regular!;

        // Valid glyph numbers run from 0 to GlyphCount - 1, so GlyphCount itself, used for the
        // kerning below, is the first one outside.
        Assert.Equal(0f, face.Advance(face.GlyphCount + 10));
        Assert.Equal(0f, face.Kerning(1, face.GlyphCount));
        Assert.False(face.Rasterize(-1, 32f, out _, out _, out _, out _, out _));
    }

    private static byte[] WithoutUnicodeMaps(byte[] bytes)
    {
        byte[] copy = (byte[])bytes.Clone();
        (int cmap, _) = FindTable(copy, "cmap");
        // The record count is at 2 and the records start at 4, each 8 bytes long with the platform
        // number first. Relabelling all of them leaves the maps themselves intact but none that
        // counts as Unicode.
        int count = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(cmap + 2));
        for (int i = 0; i < count; i++)
        {
            // Platform 1 (Macintosh) records are never chosen for lookups.
            BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(cmap + 4 + 8 * i), 1);
        }
        return copy;
    }

    /// <summary>
    /// A 64-byte collection with a valid header: version 1.0, one face, and the offset of that
    /// face's table directory. All but the offset is well formed, so only the offset can be
    /// refused.
    /// </summary>
    private static byte[] Collection(uint offset)
    {
        byte[] file = new byte[64];
        "ttcf"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), offset);
        return file;
    }

    private static byte[] Patched(byte[] bytes, int at, ushort value)
    {
        byte[] copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// Finds the directory entry of a table, not its data. The table count is at 4, and entries of
    /// 16 bytes follow the 12-byte header, so the third starts at 44. An entry holds the tag, a
    /// checksum, the offset at +8 and the length at +12. A missing tag throws, so a case can't go
    /// on with a font it failed to damage.
    /// </summary>
    private static int TableRecord(byte[] bytes, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(bytes, record, 4) == tag)
            {
                return record;
            }
        }
        throw new InvalidOperationException("no table " + tag);
    }

    private static (int Offset, int Length) FindTable(byte[] bytes, string tag)
    {
        int record = TableRecord(bytes, tag);
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(record + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(record + 12)));
    }

    /// <summary>
    /// Moves the table only in the directory; its data, length and stored checksum stay as they
    /// were.
    /// </summary>
    private static byte[] WithTable(byte[] bytes, string tag, uint offset)
    {
        byte[] copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(TableRecord(copy, tag) + 8), offset);
        return copy;
    }

    /// <summary>
    /// Shortens the table only in the directory. A length of 8 leaves hmtx room for two full
    /// metrics of 4 bytes each, far fewer than the font has glyphs.
    /// </summary>
    private static byte[] WithTableLength(byte[] bytes, string tag, uint length)
    {
        byte[] copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(TableRecord(copy, tag) + 12), length);
        return copy;
    }

    private static byte[] WithHeadUnits(byte[] bytes, ushort units)
    {
        byte[] copy = (byte[])bytes.Clone();
        // Units per em is a 16-bit field 18 bytes into the head table.
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(FindTable(copy, "head").Offset + 18), units);
        return copy;
    }

    /// <summary>Where each glyph's outline starts in the file, and its length.</summary>
    private static (int Start, int Length) Glyph(byte[] bytes, int glyph)
    {
        (int head, _) = FindTable(bytes, "head");
        (int loca, _) = FindTable(bytes, "loca");
        (int glyf, _) = FindTable(bytes, "glyf");
        // The field at 50 in head gives the format of loca: 1 means 32-bit byte offsets, otherwise
        // 16-bit values that store half the offset, so 150 stands for byte 300.
        bool longOffsets = BinaryPrimitives.ReadInt16BigEndian(bytes.AsSpan(head + 50)) == 1;
        long At(int g) => longOffsets
            ? BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(loca + 4 * g))
            : 2L * BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(loca + 2 * g));
        // The length is the distance to the next entry. The table has one entry more than there
        // are glyphs, so this also works for the last glyph, and an empty glyph gives 0.
        return (glyf + (int)At(glyph), (int)(At(glyph + 1) - At(glyph)));
    }

    /// <summary>
    /// Makes the first composite glyph it finds refer to itself. A negative contour count marks a
    /// composite; after the 10-byte glyph header come 2 bytes of flags and then the component's
    /// glyph number, at 12. The minimum length of 14 makes sure that number lies within the glyph.
    /// </summary>
    private static byte[] SelfComposite(byte[] bytes)
    {
        byte[] copy = (byte[])bytes.Clone();
        int count = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(FindTable(copy, "maxp").Offset + 4));
        for (int g = 0; g < count; g++)
        {
            (int start, int length) = Glyph(copy, g);
            if (length >= 14 && BinaryPrimitives.ReadInt16BigEndian(copy.AsSpan(start)) < 0)
            {
                BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(start + 12), (ushort)g);
                return copy;
            }
        }
        throw new InvalidOperationException("no composite glyph");
    }

    /// <summary>
    /// Gives the glyph of 'A' an absurd point count. The undamaged font is loaded first just to
    /// learn that glyph's number. The contour end points follow the 10-byte header and count from
    /// 0, so a last point of 65534 means 65535 points.
    /// </summary>
    private static byte[] HugeGlyph(byte[] bytes)
    {
        byte[] copy = (byte[])bytes.Clone();
        (int start, _) = Glyph(copy, copy.Length > 0 ? FontFace.FromBytes(bytes, "source")!.FindGlyph('A') : 0);
        // One contour ending at point 65534.
        BinaryPrimitives.WriteInt16BigEndian(copy.AsSpan(start), 1);
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(start + 10), 65534);
        return copy;
    }
}
