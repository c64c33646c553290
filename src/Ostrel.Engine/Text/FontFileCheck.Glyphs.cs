/*
 * Checks the outlines of a TrueType font: where each glyph lies, whether its data fits there, and
 * how many points it comes to. CheckGlyphs first reads all locations, then measures every glyph,
 * filling points for simple glyphs and components for composites. A last pass through
 * ExpandedPoints adds up the composites, and it must come last because a composite may name a
 * glyph with a higher number. Data that breaks a rule raises BadFontException.
 */
namespace Ostrel.Engine;

internal sealed partial class FontFileCheck
{
    private void CheckGlyphs((int Offset, int Length) glyf, (int Offset, int Length) loca, int locaFormat)
    {
        if (locaFormat is not (0 or 1))
        {
            throw new BadFontException($"glyph location format {locaFormat}");
        }
        int entry = locaFormat == 0 ? 2 : 4;
        // The table has one entry more than there are glyphs, so that the last glyph also has an
        // end.
        if (loca.Length < (long)(numGlyphs + 1) * entry)
        {
            throw new BadFontException("glyph locations do not fit their table");
        }
        var starts = new long[numGlyphs + 1];
        for (int g = 0; g <= numGlyphs; g++)
        {
            // The short format stores half the offset, so an entry of 50 means byte 100; the long
            // format stores the offset itself.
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
            // Two equal locations mean a glyph without an outline. It has no header to read and
            // keeps 0 points and no parts.
            if (length == 0)
            {
                continue;
            }
            int at = glyf.Offset + (int)starts[g];
            int end = at + (int)length;
            // Ten bytes hold the contour count and the bounding box, which come before any outline
            // data.
            if (length < 10)
            {
                throw new BadFontException($"glyph {g} is cut short");
            }
            int contours = S16(at);
            // A negative contour count marks a composite.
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
        // Starting at -1 lets the first contour end at point 0, while later ends must rise
        // strictly. Ends of 3 and 7 make 8 points.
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
            // A run may claim more points than are left; the surplus is cut off so that
            // coordinates are counted for real points only.
            repeat = Math.Min(repeat, count - read);
            // A coordinate takes one byte when short, none when it repeats the previous value, and
            // two otherwise. Flags of 10 with a repeat byte of 4 describe five points of 1 + 2
            // bytes, 15 in all.
            int x = (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2;
            int y = (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
            coordinateBytes += (long)(x + y) * repeat;
            read += repeat;
        }
        // Coordinates follow the flags, so their total size is known, and can be tested, only once
        // the flags are read.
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
            // Flags and glyph number must be readable before the size of the whole record can be
            // worked out from them.
            NeedIn(cursor, 4, end, glyph);
            flags = U16(cursor);
            int part = U16(cursor + 2);
            if (part >= numGlyphs)
            {
                throw new BadFontException($"glyph {glyph} names glyph {part}, which does not exist");
            }
            parts.Add(part);
            // Offsets take four bytes as words or two as bytes, followed by a transform of 0, 2, 4
            // or 8 bytes. Flags of 33 give a record of 8 bytes with another one after it.
            int size = 4 + ((flags & 1) != 0 ? 4 : 2);
            size += (flags & 8) != 0 ? 2 : (flags & 64) != 0 ? 4 : (flags & 128) != 0 ? 8 : 0;
            NeedIn(cursor, size, end, glyph);
            cursor += size;
        }
        while ((flags & 32) != 0);
        return parts;
    }

    /// <summary>
    /// State is 0 for untouched, 1 while a composite's parts are being added and 2 when points
    /// holds the final count. Finished glyphs return at once, so a part shared by many composites
    /// is expanded once.
    /// </summary>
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
        // Meeting a glyph still in progress means the recursion came back to it through its own
        // parts.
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
            // A part counts each time it is named: 40 points used three times add 120. Testing
            // inside the loop stops early and keeps the cast below within int.
            if (total > MaxGlyphPoints)
            {
                throw new BadFontException($"glyph {glyph} expands to more than {MaxGlyphPoints} points");
            }
        }
        points[glyph] = (int)total;
        state[glyph] = 2;
        return points[glyph];
    }
}
