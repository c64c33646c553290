using System.Buffers.Binary;

namespace Ostrel.Engine;

/// <summary>
/// Checks a font file's structure before the rasteriser reads it: the rasteriser trusts every offset and
/// count it finds, so each table, each glyph outline and each lookup it may follow is checked against the
/// file here. A table it can do without (kerning) is dropped when broken; anything else fails the font.
/// </summary>
internal sealed class FontFileCheck
{
    /// <summary>Most points one glyph may expand to, composites included.</summary>
    public const int MaxGlyphPoints = 20000;
    /// <summary>Deepest nesting of composite glyphs.</summary>
    public const int MaxCompositeDepth = 8;

    private readonly byte[] data;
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

    public bool KernUsable { get; private set; }

    public bool GposUsable { get; private set; }

    /// <summary>
    /// The check of face <paramref name="index"/>, or null with the reason when the file is not a font the
    /// rasteriser may read. <paramref name="data"/> may be patched: inconsistent cmap search hints are rewritten.
    /// </summary>
    public static FontFileCheck? Run(byte[] data, int index, out string reason)
    {
        var check = new FontFileCheck(data);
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
        if (data.Length >= 12 && Tag(0) == "ttcf")
        {
            uint version = U32(4);
            if (version != 0x00010000 && version != 0x00020000)
            {
                throw new BadFontException("unknown collection version");
            }
            uint count = U32(8);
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
            if (offset > data.Length || length > data.Length - offset)
            {
                throw new BadFontException($"table '{tag}' lies outside the file");
            }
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
        long metricsBytes = 4L * longMetrics + (numGlyphs > longMetrics ? 2L * (numGlyphs - longMetrics) : 0);
        if (longMetrics == 0 || hmtx.Length < metricsBytes)
        {
            throw new BadFontException("horizontal metrics do not fit their table");
        }
        if (tables.TryGetValue("OS/2", out var os2) && os2.Length < 78)
        {
            throw new BadFontException("OS/2 table too short");
        }

        CheckCmap(Table("cmap", 4));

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
                Need(map, 16 + 12L * U32(map + 12), "cmap groups");
                break;
            default:
                // Other formats are never read: lookups in them find no glyph.
                break;
        }
    }

    private void CheckCmapFormat4(int map)
    {
        int segments = U16(map + 6) / 2;
        if (segments == 0)
        {
            throw new BadFontException("cmap without segments");
        }
        Need(map + 14, 8L * segments + 2, "cmap segments");
        // The lookup trusts these binary-search hints, so they are set to what the segment count says.
        int searchRange = 1;
        int entrySelector = 0;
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
        int rangeOffsets = starts + 4 * segments;
        for (int i = 0; i < segments; i++)
        {
            int start = U16(starts + 2 * i);
            int end = U16(ends + 2 * i);
            int rangeOffset = U16(rangeOffsets + 2 * i);
            if (rangeOffset != 0 && end >= start)
            {
                Need(rangeOffsets + 2 * i + rangeOffset, 2L * (end - start + 1), "cmap glyph ids");
            }
        }
    }

    private void CheckGlyphs((int Offset, int Length) glyf, (int Offset, int Length) loca, int locaFormat)
    {
        if (locaFormat is not (0 or 1))
        {
            throw new BadFontException($"glyph location format {locaFormat}");
        }
        int entry = locaFormat == 0 ? 2 : 4;
        if (loca.Length < (long)(numGlyphs + 1) * entry)
        {
            throw new BadFontException("glyph locations do not fit their table");
        }
        var starts = new long[numGlyphs + 1];
        for (int g = 0; g <= numGlyphs; g++)
        {
            long at = locaFormat == 0 ? 2L * U16(loca.Offset + 2 * g) : U32(loca.Offset + 4 * g);
            if (at > glyf.Length || (g > 0 && at < starts[g - 1]))
            {
                throw new BadFontException($"glyph {g} lies outside its table");
            }
            starts[g] = at;
        }

        var components = new List<int>?[numGlyphs];
        var points = new int[numGlyphs];
        for (int g = 0; g < numGlyphs; g++)
        {
            long length = starts[g + 1] - starts[g];
            if (length == 0)
            {
                continue;
            }
            int at = glyf.Offset + (int)starts[g];
            int end = at + (int)length;
            if (length < 10)
            {
                throw new BadFontException($"glyph {g} is cut short");
            }
            int contours = S16(at);
            if (contours >= 0)
            {
                points[g] = SimpleGlyphPoints(g, at, end, contours);
            }
            else
            {
                components[g] = CompositeParts(g, at, end);
            }
        }

        // Composites may only name other glyphs, without loops, not too deep, and not expand too far.
        var state = new byte[numGlyphs];
        for (int g = 0; g < numGlyphs; g++)
        {
            ExpandedPoints(g, components, points, state, 0);
        }
    }

    private int SimpleGlyphPoints(int glyph, int at, int end, int contours)
    {
        if (contours == 0)
        {
            return 0;
        }
        int endPoints = at + 10;
        NeedIn(endPoints, 2L * contours + 2, end, glyph);
        int previous = -1;
        for (int c = 0; c < contours; c++)
        {
            int last = U16(endPoints + 2 * c);
            if (last <= previous)
            {
                throw new BadFontException($"glyph {glyph} has contours out of order");
            }
            previous = last;
        }
        int count = previous + 1;
        if (count > MaxGlyphPoints)
        {
            throw new BadFontException($"glyph {glyph} has {count} points");
        }
        int instructions = U16(endPoints + 2 * contours);
        int cursor = endPoints + 2 * contours + 2 + instructions;
        NeedIn(endPoints, 2L * contours + 2 + instructions, end, glyph);

        long coordinateBytes = 0;
        int read = 0;
        while (read < count)
        {
            NeedIn(cursor, 1, end, glyph);
            int flags = data[cursor++];
            int repeat = 1;
            if ((flags & 8) != 0)
            {
                NeedIn(cursor, 1, end, glyph);
                repeat += data[cursor++];
            }
            repeat = Math.Min(repeat, count - read);
            int x = (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2;
            int y = (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
            coordinateBytes += (long)(x + y) * repeat;
            read += repeat;
        }
        NeedIn(cursor, coordinateBytes, end, glyph);
        return count;
    }

    private List<int> CompositeParts(int glyph, int at, int end)
    {
        var parts = new List<int>();
        int cursor = at + 10;
        int flags;
        do
        {
            NeedIn(cursor, 4, end, glyph);
            flags = U16(cursor);
            int part = U16(cursor + 2);
            if (part >= numGlyphs)
            {
                throw new BadFontException($"glyph {glyph} names glyph {part}, which does not exist");
            }
            parts.Add(part);
            int size = 4 + ((flags & 1) != 0 ? 4 : 2);
            size += (flags & 8) != 0 ? 2 : (flags & 64) != 0 ? 4 : (flags & 128) != 0 ? 8 : 0;
            NeedIn(cursor, size, end, glyph);
            cursor += size;
        }
        while ((flags & 32) != 0);
        return parts;
    }

    private int ExpandedPoints(int glyph, List<int>?[] components, int[] points, byte[] state, int depth)
    {
        if (state[glyph] == 2)
        {
            return points[glyph];
        }
        List<int>? parts = components[glyph];
        if (parts is null)
        {
            state[glyph] = 2;
            return points[glyph];
        }
        if (state[glyph] == 1)
        {
            throw new BadFontException($"glyph {glyph} contains itself");
        }
        if (depth > MaxCompositeDepth)
        {
            throw new BadFontException($"glyph {glyph} nests composites deeper than {MaxCompositeDepth}");
        }
        state[glyph] = 1;
        long total = 0;
        foreach (int part in parts)
        {
            total += ExpandedPoints(part, components, points, state, depth + 1);
            if (total > MaxGlyphPoints)
            {
                throw new BadFontException($"glyph {glyph} expands to more than {MaxGlyphPoints} points");
            }
        }
        points[glyph] = (int)total;
        state[glyph] = 2;
        return points[glyph];
    }

    // The rasteriser reads the CFF table's top level as if it were 512 MiB long; every structure it visits
    // while opening the font must lie inside the real table. Later reads are bounded by the real length.
    private void CheckCff((int Offset, int Length) cff)
    {
        int end = cff.Offset + cff.Length;
        NeedIn(cff.Offset, 4, end, "CFF header");
        int cursor = cff.Offset + data[cff.Offset + 2];
        cursor = CffIndexEnd(cursor, end, out _, out _);
        int topDicts = cursor;
        cursor = CffIndexEnd(cursor, end, out int topCount, out _);
        if (topCount == 0)
        {
            throw new BadFontException("CFF without a top dictionary");
        }
        cursor = CffIndexEnd(cursor, end, out _, out _);
        CffIndexEnd(cursor, end, out _, out _);
        (int topStart, int topEnd) = CffIndexItem(topDicts, 0, end);

        var values = CffDict(topStart, topEnd);
        if (!values.TryGetValue(17, out long[]? charStrings) || charStrings.Length == 0)
        {
            throw new BadFontException("CFF without char strings");
        }
        CffIndexEnd(InCff(charStrings[0], cff, "CFF char strings"), end, out int glyphs, out _);
        if (glyphs < numGlyphs)
        {
            throw new BadFontException("CFF has fewer char strings than glyphs");
        }
        CheckCffPrivate(values, cff, end);
        if (values.TryGetValue(0x100 | 36, out long[]? fontDicts) && fontDicts.Length > 0 && fontDicts[0] != 0)
        {
            if (!values.TryGetValue(0x100 | 37, out long[]? select) || select.Length == 0 || select[0] <= 0 || select[0] >= cff.Length)
            {
                throw new BadFontException("CFF font dictionaries without a selector");
            }
            int dicts = InCff(fontDicts[0], cff, "CFF font dictionaries");
            FontSelector = (int)select[0];
            CffIndexEnd(dicts, end, out int dictCount, out _);
            for (int i = 0; i < dictCount; i++)
            {
                (int dictStart, int dictEnd) = CffIndexItem(dicts, i, end);
                CheckCffPrivate(CffDict(dictStart, dictEnd), cff, end);
            }
        }
    }

    private void CheckCffPrivate(Dictionary<int, long[]> values, (int Offset, int Length) cff, int end)
    {
        if (!values.TryGetValue(18, out long[]? place) || place.Length < 2)
        {
            return;
        }
        long size = place[0];
        long offset = place[1];
        if (size <= 0 || offset <= 0)
        {
            return;
        }
        if (offset > cff.Length || size > cff.Length - offset)
        {
            throw new BadFontException("CFF private dictionary lies outside its table");
        }
        int start = cff.Offset + (int)offset;
        var privateValues = CffDict(start, start + (int)size);
        if (privateValues.TryGetValue(19, out long[]? subrs) && subrs.Length > 0 && subrs[0] != 0)
        {
            long at = offset + subrs[0];
            if (at <= 0 || at >= cff.Length)
            {
                throw new BadFontException("CFF subroutines lie outside their table");
            }
            CffIndexEnd(cff.Offset + (int)at, end, out _, out _);
        }
    }

    private static int InCff(long offset, (int Offset, int Length) cff, string what)
    {
        if (offset < 0 || offset >= cff.Length)
        {
            throw new BadFontException($"{what} lie outside their table");
        }
        return cff.Offset + (int)offset;
    }

    /// <summary>The end of the INDEX structure at <paramref name="at"/>, checked against <paramref name="end"/>.</summary>
    private int CffIndexEnd(int at, int end, out int count, out int offSize)
    {
        NeedIn(at, 2, end, "CFF index");
        count = U16(at);
        offSize = 0;
        if (count == 0)
        {
            return at + 2;
        }
        NeedIn(at, 3, end, "CFF index");
        offSize = data[at + 2];
        if (offSize is < 1 or > 4)
        {
            throw new BadFontException("CFF index with offsets of " + offSize + " bytes");
        }
        long offsets = (long)(count + 1) * offSize;
        NeedIn(at + 3, offsets, end, "CFF index");
        long last = CffOffset(at + 3 + count * offSize, offSize);
        long dataStart = at + 3 + offsets - 1;
        if (last < 1)
        {
            throw new BadFontException("CFF index of negative size");
        }
        NeedIn(dataStart, last, end, "CFF index");
        return (int)(dataStart + last);
    }

    private (int Start, int End) CffIndexItem(int at, int item, int end)
    {
        int count = U16(at);
        int offSize = data[at + 2];
        long dataStart = at + 3 + (long)(count + 1) * offSize - 1;
        long first = CffOffset(at + 3 + item * offSize, offSize);
        long next = CffOffset(at + 3 + (item + 1) * offSize, offSize);
        if (first < 1 || next < first)
        {
            throw new BadFontException("CFF index item out of order");
        }
        NeedIn(dataStart + first, next - first, end, "CFF index item");
        return ((int)(dataStart + first), (int)(dataStart + next));
    }

    private long CffOffset(int at, int size)
    {
        long value = 0;
        for (int i = 0; i < size; i++)
        {
            value = (value << 8) | data[at + i];
        }
        return value;
    }

    /// <summary>
    /// The integer operands of each operator of a CFF dictionary (escaped operators as 0x100 | code), read the
    /// way the rasteriser reads them, so the offsets checked are the offsets it will use.
    /// </summary>
    private Dictionary<int, long[]> CffDict(int start, int end)
    {
        var values = new Dictionary<int, long[]>();
        int cursor = start;
        while (cursor < end)
        {
            int operandsStart = cursor;
            while (cursor < end && data[cursor] >= 28)
            {
                if (data[cursor] == 30)
                {
                    cursor++;
                    while (cursor < end)
                    {
                        int nibbles = data[cursor++];
                        if ((nibbles & 0x0F) == 0x0F || (nibbles >> 4) == 0x0F)
                        {
                            break;
                        }
                    }
                }
                else
                {
                    CffInt(ref cursor, end);
                }
            }
            int operandsEnd = cursor;
            int op = cursor < end ? data[cursor++] : 0;
            if (op == 12)
            {
                op = 0x100 | (cursor < end ? data[cursor++] : 0);
            }
            var operands = new List<long>();
            for (int at = operandsStart; at < operandsEnd && operands.Count < 2;)
            {
                operands.Add(CffInt(ref at, operandsEnd));
            }
            values.TryAdd(op, operands.ToArray());
        }
        return values;
    }

    private long CffInt(ref int cursor, int end)
    {
        int Next(ref int at) => at < end ? data[at++] : 0;
        int b0 = Next(ref cursor);
        if (b0 >= 32 && b0 <= 246)
        {
            return b0 - 139;
        }
        if (b0 >= 247 && b0 <= 250)
        {
            return (b0 - 247) * 256 + Next(ref cursor) + 108;
        }
        if (b0 >= 251 && b0 <= 254)
        {
            return -(b0 - 251) * 256 - Next(ref cursor) - 108;
        }
        if (b0 == 28)
        {
            return (Next(ref cursor) << 8) | Next(ref cursor);
        }
        if (b0 == 29)
        {
            uint value = (uint)((Next(ref cursor) << 24) | (Next(ref cursor) << 16) | (Next(ref cursor) << 8) | Next(ref cursor));
            return (int)value;
        }
        return 0;
    }

    private bool KernFits((int Offset, int Length) kern)
    {
        if (kern.Length < 12)
        {
            return false;
        }
        return kern.Length >= 18 + 6L * U16(kern.Offset + 10);
    }

    private void CheckGpos((int Offset, int Length) gpos)
    {
        int end = gpos.Offset + gpos.Length;
        NeedIn(gpos.Offset, 10, end);
        if (U16(gpos.Offset) != 1 || U16(gpos.Offset + 2) != 0)
        {
            return;
        }
        int lookupList = gpos.Offset + U16(gpos.Offset + 8);
        NeedIn(lookupList, 2, end);
        int lookups = U16(lookupList);
        NeedIn(lookupList + 2, 2L * lookups, end);
        for (int i = 0; i < lookups; i++)
        {
            int lookup = lookupList + U16(lookupList + 2 + 2 * i);
            NeedIn(lookup, 6, end);
            int subtables = U16(lookup + 4);
            if (U16(lookup) != 2)
            {
                continue;
            }
            NeedIn(lookup + 6, 2L * subtables, end);
            for (int s = 0; s < subtables; s++)
            {
                CheckPairAdjustment(lookup + U16(lookup + 6 + 2 * s), end);
            }
        }
    }

    private void CheckPairAdjustment(int table, int end)
    {
        NeedIn(table, 8, end);
        if (U16(table + 4) != 4 || U16(table + 6) != 0)
        {
            return;
        }
        CheckCoverage(table + U16(table + 2), end);
        int format = U16(table);
        if (format == 1)
        {
            NeedIn(table, 10, end);
            int pairSets = U16(table + 8);
            NeedIn(table + 10, 2L * pairSets, end);
            for (int p = 0; p < pairSets; p++)
            {
                int set = table + U16(table + 10 + 2 * p);
                NeedIn(set, 2, end);
                NeedIn(set + 2, 4L * U16(set), end);
            }
        }
        else if (format == 2)
        {
            NeedIn(table, 16, end);
            CheckClassDef(table + U16(table + 8), end);
            CheckClassDef(table + U16(table + 10), end);
            NeedIn(table + 16, 2L * U16(table + 12) * U16(table + 14), end);
        }
    }

    private void CheckCoverage(int coverage, int end)
    {
        NeedIn(coverage, 4, end);
        int format = U16(coverage);
        int count = U16(coverage + 2);
        if (format == 1)
        {
            NeedIn(coverage + 4, 2L * count, end);
        }
        else if (format == 2)
        {
            NeedIn(coverage + 4, 6L * count, end);
        }
    }

    private void CheckClassDef(int classDef, int end)
    {
        NeedIn(classDef, 4, end);
        int format = U16(classDef);
        if (format == 1)
        {
            NeedIn(classDef, 6, end);
            NeedIn(classDef + 6, 2L * U16(classDef + 4), end);
        }
        else if (format == 2)
        {
            NeedIn(classDef + 4, 6L * U16(classDef + 2), end);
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

    private int Offset(long offset, int needed, string what)
    {
        if (offset < 0 || offset > data.Length - needed)
        {
            throw new BadFontException($"{what} lies outside the file");
        }
        return (int)offset;
    }

    private void Need(long at, long length, string what)
    {
        if (at < 0 || length < 0 || at > data.Length || length > data.Length - at)
        {
            throw new BadFontException($"{what} lies outside the file");
        }
    }

    private void NeedIn(long at, long length, int end, int glyph) => NeedIn(at, length, end, $"glyph {glyph}");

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
        return System.Text.Encoding.Latin1.GetString(data, (int)at, 4);
    }

    private sealed class BadFontException(string message) : Exception(message);
}
