/*
 * Walks the indexes and dictionaries of a CFF table before the rasteriser opens it, and raises
 * BadFontException when one is missing or misplaced. CheckCff follows the run of indexes behind
 * the header, then the offsets held in the top dictionary, down to the private dictionaries and
 * their subroutines. CffIndexEnd must have passed an index before CffIndexItem reads from it.
 * Cursors and end are positions in the shared data array, while offsets read from dictionaries are
 * relative and must be converted first. FontSelector is kept for FontFace, which bounds its
 * selector buffer with it.
 */
namespace Ostrel.Engine;

internal sealed partial class FontFileCheck
{
    // The rasteriser reads the CFF table's top level as if it were 512 MiB long; every structure it visits
    // while opening the font must lie inside the real table. Later reads are bounded by the real length.
    private void CheckCff((int Offset, int Length) cff)
    {
        int end = cff.Offset + cff.Length;
        NeedIn(cff.Offset, 4, end, "CFF header");
        // The third header byte holds the header's own length, so the first index is found through
        // it and not at a fixed distance.
        int cursor = cff.Offset + data[cff.Offset + 2];
        cursor = CffIndexEnd(cursor, end, out _, out _);
        int topDicts = cursor;
        cursor = CffIndexEnd(cursor, end, out int topCount, out _);
        if (topCount == 0)
        {
            throw new BadFontException("CFF without a top dictionary");
        }
        // Each index starts where the one before it ends. These last two are visited for their
        // checks alone.
        cursor = CffIndexEnd(cursor, end, out _, out _);
        CffIndexEnd(cursor, end, out _, out _);
        (int topStart, int topEnd) = CffIndexItem(topDicts, 0, end);

        var values = CffDict(topStart, topEnd);
        if (!values.TryGetValue(17, out long[]? charStrings) || charStrings.Length == 0)
        {
            throw new BadFontException("CFF without char strings");
        }
        CffIndexEnd(InCff(charStrings[0], cff, "CFF char strings"), end, out int glyphs, out _);
        // Surplus char strings are accepted, but a shortage is not, because glyph numbers up to
        // numGlyphs - 1 select from this index.
        if (glyphs < numGlyphs)
        {
            throw new BadFontException("CFF has fewer char strings than glyphs");
        }
        CheckCffPrivate(values, cff, end);
        // A font with a dictionary array divides its glyphs among several dictionaries. It then
        // needs a selector, and each dictionary may bring its own private dictionary, to be
        // checked like the top one.
        if (values.TryGetValue(0x100 | 36, out long[]? fontDicts) && fontDicts.Length > 0 && fontDicts[0] != 0)
        {
            if (!values.TryGetValue(0x100 | 37, out long[]? select) || select.Length == 0 || select[0] <= 0 || select[0] >= cff.Length)
            {
                throw new BadFontException("CFF font dictionaries without a selector");
            }
            int dicts = InCff(fontDicts[0], cff, "CFF font dictionaries");
            // Stays relative to the table, because FontFace.Confine adds it to the table's start
            // and subtracts it from its length.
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
        // With a table of 1000 bytes and an offset of 900, a size of 100 passes and 101 raises.
        // Passing also means the int casts below lose nothing.
        if (offset > cff.Length || size > cff.Length - offset)
        {
            throw new BadFontException("CFF private dictionary lies outside its table");
        }
        int start = cff.Offset + (int)offset;
        var privateValues = CffDict(start, start + (int)size);
        if (privateValues.TryGetValue(19, out long[]? subrs) && subrs.Length > 0 && subrs[0] != 0)
        {
            // The subroutine offset counts from the private dictionary, not from the table: a
            // dictionary at 900 with operand 40 gives 940. The operand can be negative, hence the
            // lower bound below.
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
        // An empty index is just its two-byte count, with no offset size or offsets after it.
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
        // There is one offset more than there are items; the extra one marks the end of the last
        // item.
        long offsets = (long)(count + 1) * offSize;
        NeedIn(at + 3, offsets, end, "CFF index");
        long last = CffOffset(at + 3 + count * offSize, offSize);
        // Offsets count from 1, so this is the byte before the data. For an index at 100 with two
        // items, one-byte offsets and a last offset of 11, dataStart is 105 and the index ends at
        // 116.
        long dataStart = at + 3 + offsets - 1;
        if (last < 1)
        {
            throw new BadFontException("CFF index of negative size");
        }
        NeedIn(dataStart, last, end, "CFF index");
        return (int)(dataStart + last);
    }

    /// <summary>
    /// Reads the count and offset size unchecked, so the index must have passed CffIndexEnd and
    /// item must be below its count.
    /// </summary>
    private (int Start, int End) CffIndexItem(int at, int item, int end)
    {
        int count = U16(at);
        int offSize = data[at + 2];
        long dataStart = at + 3 + (long)(count + 1) * offSize - 1;
        long first = CffOffset(at + 3 + item * offSize, offSize);
        long next = CffOffset(at + 3 + (item + 1) * offSize, offSize);
        // CffIndexEnd tested the last offset only, so the pair around this item is tested here.
        // Equal offsets are allowed and give an empty item.
        if (first < 1 || next < first)
        {
            throw new BadFontException("CFF index item out of order");
        }
        NeedIn(dataStart + first, next - first, end, "CFF index item");
        return ((int)(dataStart + first), (int)(dataStart + next));
    }

    /// <summary>
    /// Reads big-endian, so bytes 1 and 44 give 300. The long keeps a four-byte offset with its top
    /// bit set from turning negative.
    /// </summary>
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
            // Bytes from 28 up begin operands and lower ones are operators. This pass only finds
            // where the operands stop, since the operator comes after them.
            while (cursor < end && data[cursor] >= 28)
            {
                if (data[cursor] == 30)
                {
                    cursor++;
                    while (cursor < end)
                    {
                        int nibbles = data[cursor++];
                        // A real number packs two digits into a byte and ends at the first nibble
                        // of 15, so 0x5F closes it.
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
            // Two operands are enough: the longest entry used here is the private dictionary's
            // size and offset.
            for (int at = operandsStart; at < operandsEnd && operands.Count < 2;)
            {
                operands.Add(CffInt(ref at, operandsEnd));
            }
            // When an operator is repeated, the first occurrence wins.
            values.TryAdd(op, operands.ToArray());
        }
        return values;
    }

    /// <summary>
    /// Past the end, bytes read as 0 and the cursor stays put. A lead byte of no integer form gives
    /// 0 but is still consumed, so the loops in CffDict keep advancing.
    /// </summary>
    private long CffInt(ref int cursor, int end)
    {
        int Next(ref int at) => at < end ? data[at++] : 0;
        int b0 = Next(ref cursor);
        if (b0 >= 32 && b0 <= 246)
        {
            // One byte covers -107 to 107; 139 stands for 0.
            return b0 - 139;
        }
        if (b0 >= 247 && b0 <= 250)
        {
            // Two bytes carry on from there: 247, 0 gives 108 and 250, 255 gives 1131. The next
            // case mirrors this for negative values.
            return (b0 - 247) * 256 + Next(ref cursor) + 108;
        }
        if (b0 >= 251 && b0 <= 254)
        {
            return -(b0 - 251) * 256 - Next(ref cursor) - 108;
        }
        if (b0 == 28)
        {
            // The sign is not extended: two bytes of 0xFF give 65535.
            return (Next(ref cursor) << 8) | Next(ref cursor);
        }
        if (b0 == 29)
        {
            uint value = (uint)((Next(ref cursor) << 24) | (Next(ref cursor) << 16) | (Next(ref cursor) << 8) | Next(ref cursor));
            return (int)value;
        }
        return 0;
    }
}
