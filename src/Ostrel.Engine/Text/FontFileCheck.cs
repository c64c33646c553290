/*
 * Proves a font file's offsets and counts by walking its bytes from the header down, and ends in
 * either a description of one face or a reason text. Run makes the instance and calls CheckFace,
 * which finds the face, fills the tables dictionary from the directory and then passes tables on
 * to their own checks. That order matters: Table reads the dictionary, and the metrics check needs
 * the glyph count taken from maxp. A failure travels as BadFontException, which Run turns into a
 * refusal of the font and Fits into a false for one optional table.
 */
using System.Buffers.Binary;

namespace Ostrel.Engine;

/// <summary>
/// Checks a font file's structure before the rasteriser reads it: the rasteriser trusts every offset and
/// count it finds, so each table, each glyph outline and each lookup it may follow is checked against the
/// file here. A table it can do without (kerning) is dropped when broken; anything else fails the font.
/// </summary>
internal sealed partial class FontFileCheck
{
    /// <summary>Most points one glyph may expand to, composites included.</summary>
    public const int MaxGlyphPoints = 20000;
    /// <summary>Deepest nesting of composite glyphs.</summary>
    public const int MaxCompositeDepth = 8;

    /// <summary>
    /// The caller's own array, not a copy, so the cmap hints rewritten during the check are seen by
    /// whoever reads the array afterwards.
    /// </summary>
    private readonly byte[] data;
    /// <summary>
    /// Offsets count from the start of the file. An entry is added only after its range is proven
    /// to lie in the file, so the int casts lose nothing.
    /// </summary>
    private readonly Dictionary<string, (int Offset, int Length)> tables = new(StringComparer.Ordinal);
    private int numGlyphs;

    private FontFileCheck(byte[] data) => this.data = data;

    /// <summary>Offset of the face in the file.</summary>
    public int FaceOffset { get; private set; }

    /// <summary>The face's glyph count (from its maxp table).</summary>
    public int GlyphCount => numGlyphs;

    /// <summary>The CFF table, when the face has CFF outlines in place of glyf ones.</summary>
    public (int Offset, int Length)? Cff { get; private set; }

    /// <summary>Offset of the CFF font-dictionary selector inside the CFF table, 0 when there is none.</summary>
    public int FontSelector { get; private set; }

    /// <summary>
    /// False when the kern table is absent as well as when it is broken; neither fails the font.
    /// </summary>
    public bool KernUsable { get; private set; }

    public bool GposUsable { get; private set; }

    /// <summary>
    /// The check of face <paramref name="index"/>, or null with the reason when the file is not a font the
    /// rasteriser may read. <paramref name="data"/> may be patched: inconsistent cmap search hints are rewritten.
    /// </summary>
    public static FontFileCheck? Run(byte[] data, int index, out string reason)
    {
        var check = new FontFileCheck(data);
        // Only BadFontException becomes a reason text. Another exception type would pass through
        // to the caller.
        try
        {
            check.CheckFace(index);
            reason = string.Empty;
            return check;
        }
        catch (BadFontException exception)
        {
            reason = exception.Message;
            return null;
        }
    }

    private void CheckFace(int index)
    {
        // A file under 12 bytes has no room for a collection header, so it takes the single-face
        // path and fails at the reads there.
        if (data.Length >= 12 && Tag(0) == "ttcf")
        {
            uint version = U32(4);
            if (version != 0x00010000 && version != 0x00020000)
            {
                throw new BadFontException("unknown collection version");
            }
            uint count = U32(8);
            // Dividing the room left avoids a product that could overflow. A 20-byte file has room
            // for (20 - 12) / 4 = 2 face offsets, so a count of 3 is refused.
            if (count == 0 || count > (uint)(data.Length - 12) / 4)
            {
                throw new BadFontException($"collection of {count} faces does not fit the file");
            }
            if (index < 0 || index >= count)
            {
                throw new BadFontException($"no face {index} in a collection of {count}");
            }
            FaceOffset = Offset(U32(12 + 4 * index), 12, "face");
        }
        else if (index != 0)
        {
            throw new BadFontException($"no face {index} in a single-face file");
        }

        // Only decides whether the file is accepted. The kind of outline is chosen further down by
        // which tables exist.
        uint sfnt = U32(FaceOffset);
        if (sfnt != 0x00010000 && sfnt != 0x74727565 && sfnt != 0x4F54544F && sfnt != 0x31000000 && sfnt != 0x74797031)
        {
            throw new BadFontException("not a font");
        }
        int tableCount = U16(FaceOffset + 4);
        Need(FaceOffset + 12, 16L * tableCount, "table directory");
        for (int i = 0; i < tableCount; i++)
        {
            int record = FaceOffset + 12 + 16 * i;
            string tag = Tag(record);
            uint offset = U32(record + 8);
            uint length = U32(record + 12);
            // The offset is tested first so that the subtraction cannot go negative, and the
            // length is held against what remains so that no sum can wrap.
            if (offset > data.Length || length > data.Length - offset)
            {
                throw new BadFontException($"table '{tag}' lies outside the file");
            }
            // The first record of a repeated tag wins. Later ones are still range-checked but then
            // ignored.
            tables.TryAdd(tag, ((int)offset, (int)length));
        }

        var head = Table("head", 54);
        int unitsPerEm = U16(head.Offset + 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384)
        {
            throw new BadFontException($"units per em of {unitsPerEm}");
        }
        var maxp = Table("maxp", 6);
        numGlyphs = U16(maxp.Offset + 4);
        if (numGlyphs == 0)
        {
            throw new BadFontException("no glyphs");
        }
        var hhea = Table("hhea", 36);
        int longMetrics = U16(hhea.Offset + 34);
        var hmtx = Table("hmtx", 0);
        // A long metric takes 4 bytes and each glyph beyond them 2. With 100 glyphs and 90 long
        // metrics the table needs 360 + 20 = 380 bytes.
        long metricsBytes = 4L * longMetrics + (numGlyphs > longMetrics ? 2L * (numGlyphs - longMetrics) : 0);
        if (longMetrics == 0 || hmtx.Length < metricsBytes)
        {
            throw new BadFontException("horizontal metrics do not fit their table");
        }
        // The table may be absent, but one that is present and too short fails the whole font.
        if (tables.TryGetValue("OS/2", out var os2) && os2.Length < 78)
        {
            throw new BadFontException("OS/2 table too short");
        }

        CheckCmap(Table("cmap", 4));

        // When a face has both kinds of outline, glyf wins and Cff stays null.
        if (tables.ContainsKey("glyf"))
        {
            CheckGlyphs(Table("glyf", 0), Table("loca", 0), S16(head.Offset + 50));
        }
        else if (tables.TryGetValue("CFF ", out var cff))
        {
            CheckCff(cff);
            Cff = cff;
        }
        else
        {
            throw new BadFontException("no outlines");
        }

        KernUsable = tables.TryGetValue("kern", out var kern) && KernFits(kern);
        // CheckGpos reports trouble by throwing, so Fits wraps it to keep a broken GPOS table from
        // failing the font.
        GposUsable = tables.TryGetValue("GPOS", out var gpos) && Fits(() => CheckGpos(gpos));
    }

    private void CheckCmap((int Offset, int Length) cmap)
    {
        int count = U16(cmap.Offset + 2);
        Need(cmap.Offset + 4, 8L * count, "cmap records");
        bool usable = false;
        for (int i = 0; i < count; i++)
        {
            int record = cmap.Offset + 4 + 8 * i;
            int platform = U16(record);
            int encoding = U16(record + 2);
            // Only these records are ever chosen for lookups.
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10)))
            {
                continue;
            }
            // Subtable offsets count from the start of the cmap table. The sum is made in long so
            // that a huge offset is refused instead of wrapping. One bad record of a chosen kind
            // fails the font, even beside a good one.
            int map = Offset(cmap.Offset + (long)U32(record + 4), 2, "cmap subtable");
            CheckCmapSubtable(map);
            usable = true;
        }
        if (!usable)
        {
            throw new BadFontException("no Unicode character map");
        }
    }

    private void CheckCmapSubtable(int map)
    {
        int format = U16(map);
        switch (format)
        {
            case 0:
                Need(map, 6 + 256, "cmap format 0");
                break;
            case 4:
                CheckCmapFormat4(map);
                break;
            case 6:
                Need(map, 10 + 2L * U16(map + 8), "cmap format 6");
                break;
            case 12:
            case 13:
                // The count can be any 32-bit value, so the product is made in long: 12 times the
                // largest count would not fit 32 bits.
                Need(map, 16 + 12L * U32(map + 12), "cmap groups");
                break;
            default:
                // Other formats are never read: lookups in them find no glyph.
                break;
        }
    }

    private void CheckCmapFormat4(int map)
    {
        // The field holds twice the segment count.
        int segments = U16(map + 6) / 2;
        if (segments == 0)
        {
            throw new BadFontException("cmap without segments");
        }
        // Four arrays of 2 bytes per segment, plus a 2-byte gap after the first. This must come
        // before the hint writes, because it also proves that the bytes at map + 8 to map + 13
        // exist.
        Need(map + 14, 8L * segments + 2, "cmap segments");
        // The lookup trusts these binary-search hints, so they are set to what the segment count says.
        int searchRange = 1;
        int entrySelector = 0;
        // Finds the largest power of two not above the segment count. For 39 segments it stops at
        // 32 with a selector of 5, and the hints written are 64, 5 and 2 * (39 - 32) = 14.
        while (searchRange * 2 <= segments)
        {
            searchRange *= 2;
            entrySelector++;
        }
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(map + 8), (ushort)(searchRange * 2));
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(map + 10), (ushort)entrySelector);
        BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(map + 12), (ushort)(2 * (segments - searchRange)));

        int ends = map + 14;
        int starts = ends + 2 * segments + 2;
        // Skips the start codes and the deltas, 2 bytes each per segment. For 39 segments the ends
        // lie at map + 14, the starts at map + 94 and the range offsets at map + 250.
        int rangeOffsets = starts + 4 * segments;
        for (int i = 0; i < segments; i++)
        {
            int start = U16(starts + 2 * i);
            int end = U16(ends + 2 * i);
            int rangeOffset = U16(rangeOffsets + 2 * i);
            if (rangeOffset != 0 && end >= start)
            {
                // A range offset counts from its own position in the file, not from the subtable.
                // A segment from 65 to 90 needs 26 glyph ids, so 52 bytes.
                Need(rangeOffsets + 2 * i + rangeOffset, 2L * (end - start + 1), "cmap glyph ids");
            }
        }
    }

    private static bool Fits(Action check)
    {
        try
        {
            check();
            return true;
        }
        catch (BadFontException)
        {
            return false;
        }
    }

    /// <summary>
    /// For tables the face cannot do without; optional ones are looked up in the dictionary
    /// directly. A minimum of 0 asks only that the table exists.
    /// </summary>
    private (int Offset, int Length) Table(string tag, int minimumLength)
    {
        if (!tables.TryGetValue(tag, out var table))
        {
            throw new BadFontException($"no '{tag}' table");
        }
        if (table.Length < minimumLength)
        {
            throw new BadFontException($"'{tag}' table too short");
        }
        return table;
    }

    /// <summary>
    /// Takes a long so callers can pass sums that exceed int. If the file is shorter than the bytes
    /// needed, the limit is negative and every offset fails.
    /// </summary>
    private int Offset(long offset, int needed, string what)
    {
        if (offset < 0 || offset > data.Length - needed)
        {
            throw new BadFontException($"{what} lies outside the file");
        }
        return (int)offset;
    }

    /// <summary>
    /// An empty range exactly at the end of the file passes. Comparing with the remainder keeps at
    /// + length from being computed.
    /// </summary>
    private void Need(long at, long length, string what)
    {
        if (at < 0 || length < 0 || at > data.Length || length > data.Length - at)
        {
            throw new BadFontException($"{what} lies outside the file");
        }
    }

    private void NeedIn(long at, long length, int end, int glyph) => NeedIn(at, length, end, $"glyph {glyph}");

    /// <summary>
    /// Stricter than Need: the range must end by the given end, and that end must itself lie in the
    /// file.
    /// </summary>
    private void NeedIn(long at, long length, int end, string what = "GPOS")
    {
        if (at < 0 || length < 0 || at > end || length > end - at || end > data.Length)
        {
            throw new BadFontException($"{what} is cut short");
        }
    }

    private int U16(long at)
    {
        Need(at, 2, "data");
        return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan((int)at));
    }

    private int S16(long at)
    {
        Need(at, 2, "data");
        return BinaryPrimitives.ReadInt16BigEndian(data.AsSpan((int)at));
    }

    private uint U32(long at)
    {
        Need(at, 4, "data");
        return BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan((int)at));
    }

    private string Tag(long at)
    {
        Need(at, 4, "data");
        // Latin-1 turns each byte into one character, so odd bytes in a tag cannot fail the
        // decoding or change its length.
        return System.Text.Encoding.Latin1.GetString(data, (int)at, 4);
    }

    private sealed class BadFontException(string message) : Exception(message);
}
