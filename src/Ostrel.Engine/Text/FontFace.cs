using System.Collections.Concurrent;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Ostrel.Engine;

/// <summary>
/// One TrueType or OpenType face read from a font file. Metrics are given in ems (1 em = the font's
/// units per em) so callers scale them by the em size they lay out at. Reading metrics is safe from
/// any thread; rasterising is too, but the atlas that stores the result is main-thread only.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private static int nextId;

    private readonly stbtt_fontinfo info;
    private readonly float unitsToEm;
    private readonly object gate = new();
    // Read without the lock; stb is only entered under it.
    private readonly ConcurrentDictionary<int, int> glyphByCodePoint = new();
    private readonly ConcurrentDictionary<int, float> advanceByGlyph = new();
    private readonly ConcurrentDictionary<long, float> kerningByPair = new();
    private bool disposed;

    private FontFace(string path, stbtt_fontinfo info)
    {
        Path = path;
        this.info = info;
        Id = Interlocked.Increment(ref nextId);

        unitsToEm = stbtt_ScaleForMappingEmToPixels(info, 1f);
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        int typoAscent, typoDescent, typoGap;
        if (ascent == 0 && descent == 0 && stbtt_GetFontVMetricsOS2(info, &typoAscent, &typoDescent, &typoGap) != 0)
        {
            ascent = typoAscent;
            descent = typoDescent;
            lineGap = typoGap;
        }
        Ascent = ascent * unitsToEm;
        Descent = descent * unitsToEm;
        LineGap = lineGap * unitsToEm;
    }

    /// <summary>A process-unique number, used to key atlas entries.</summary>
    public int Id { get; }

    public string Path { get; }

    /// <summary>Height above the baseline, in ems (positive).</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline, in ems (negative).</summary>
    public float Descent { get; }

    public float LineGap { get; }

    public int GlyphCount => info.numGlyphs;

    /// <summary>Reads a font file; index selects the face inside a collection (.ttc). Null when the
    /// file is missing or is not a font.</summary>
    public static FontFace? Load(string path, int index = 0)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TextLog.Error($"Cannot read font file {path}: {e.Message}");
            return null;
        }
        return FromBytes(bytes, path, index);
    }

    /// <summary>The face, or null (logged) when the bytes are not a font whose every table fits the file.</summary>
    public static FontFace? FromBytes(byte[] bytes, string name, int index = 0)
    {
        // The check may patch lookup hints, so it works on a copy of its own.
        byte[] copy = (byte[])bytes.Clone();
        FontFileCheck? check = FontFileCheck.Run(copy, index, out string reason);
        if (check is null)
        {
            TextLog.Error($"Not a usable font (face {index}): {name}: {reason}");
            return null;
        }

        stbtt_fontinfo? info = null;
        try
        {
            info = CreateFont(copy, check.FaceOffset);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The reader raises plain exceptions for fonts it cannot open.
            TextLog.Error($"Not a usable font (face {index}): {name}: {e.Message}");
            return null;
        }
        if (info is null || info.numGlyphs != check.GlyphCount || !Confine(info, check))
        {
            info?.Dispose();
            TextLog.Error($"Not a usable font (face {index}): {name}");
            return null;
        }
        return new FontFace(name, info);
    }

    // Drops the kerning tables that failed the check and bounds the outline buffers by the real CFF table.
    private static bool Confine(stbtt_fontinfo info, FontFileCheck check)
    {
        if (!check.KernUsable)
        {
            info.kern = 0;
        }
        if (!check.GposUsable)
        {
            info.gpos = 0;
        }
        if (check.Cff is not { } cff)
        {
            return true;
        }
        byte* start = info.data + cff.Offset;
        byte* end = start + cff.Length;
        if (info.cff.data != start)
        {
            return false;
        }
        info.cff.size = cff.Length;
        if (check.FontSelector > 0 && info.fdselect.data == start + check.FontSelector)
        {
            info.fdselect.size = cff.Length - check.FontSelector;
        }
        foreach (stbtt__buf buffer in new[] { info.charstrings, info.gsubrs, info.subrs, info.fontdicts, info.fdselect })
        {
            if (buffer.size > 0 && (buffer.data < start || buffer.data + buffer.size > end))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The glyph for a code point; 0 (the font's missing-glyph shape) when it has none.</summary>
    public int FindGlyph(int codePoint)
    {
        if (glyphByCodePoint.TryGetValue(codePoint, out int glyph))
        {
            return glyph;
        }
        lock (gate)
        {
            glyph = disposed ? 0 : stbtt_FindGlyphIndex(info, codePoint);
            // A map may name glyphs the font does not have.
            if (glyph < 0 || glyph >= info.numGlyphs)
            {
                glyph = 0;
            }
            glyphByCodePoint[codePoint] = glyph;
            return glyph;
        }
    }

    public bool HasGlyph(int codePoint) => FindGlyph(codePoint) != 0;

    private bool IsGlyph(int glyph) => glyph >= 0 && glyph < info.numGlyphs;

    /// <summary>Horizontal advance of a glyph, in ems.</summary>
    public float Advance(int glyph)
    {
        if (advanceByGlyph.TryGetValue(glyph, out float advance))
        {
            return advance;
        }
        lock (gate)
        {
            int units = 0, bearing = 0;
            if (!disposed && IsGlyph(glyph))
            {
                stbtt_GetGlyphHMetrics(info, glyph, &units, &bearing);
            }
            advance = units * unitsToEm;
            advanceByGlyph[glyph] = advance;
            return advance;
        }
    }

    /// <summary>Kerning adjustment between two glyphs, in ems (usually negative or 0).</summary>
    public float Kerning(int leftGlyph, int rightGlyph)
    {
        if (leftGlyph == 0 || rightGlyph == 0 || !IsGlyph(leftGlyph) || !IsGlyph(rightGlyph))
        {
            return 0f;
        }
        long key = ((long)leftGlyph << 32) | (uint)rightGlyph;
        if (kerningByPair.TryGetValue(key, out float kern))
        {
            return kern;
        }
        lock (gate)
        {
            kern = disposed || (info.kern == 0 && info.gpos == 0) ? 0f : stbtt_GetGlyphKernAdvance(info, leftGlyph, rightGlyph) * unitsToEm;
            kerningByPair[key] = kern;
            return kern;
        }
    }

    /// <summary>Rasterises a glyph at pixelsPerEm. Returns false for glyphs without ink (spaces).
    /// Rows of the coverage run top-down; offsetX/offsetY place the bitmap's top-left corner relative
    /// to the pen on the baseline, with y growing downwards.</summary>
    public bool Rasterize(int glyph, float pixelsPerEm, out byte[] coverage, out int width, out int height, out int offsetX, out int offsetY)
    {
        coverage = Array.Empty<byte>();
        width = height = offsetX = offsetY = 0;
        lock (gate)
        {
            if (disposed || !IsGlyph(glyph) || stbtt_IsGlyphEmpty(info, glyph) != 0)
            {
                return false;
            }
            float scale = stbtt_ScaleForMappingEmToPixels(info, pixelsPerEm);
            int x0, y0, x1, y1;
            stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
            width = x1 - x0;
            height = y1 - y0;
            if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            {
                width = height = 0;
                return false;
            }
            coverage = new byte[width * height];
            fixed (byte* output = coverage)
            {
                stbtt_MakeGlyphBitmap(info, output, width, height, width, scale, scale, glyph);
            }
            offsetX = x0;
            offsetY = y0;
            return true;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            info.Dispose();
        }
    }
}
