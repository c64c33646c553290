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

    public static FontFace? FromBytes(byte[] bytes, string name, int index = 0)
    {
        int offset;
        fixed (byte* data = bytes)
        {
            int count = bytes.Length >= 12 ? stbtt_GetNumberOfFonts(data) : 0;
            if (count <= 0 || index < 0 || index >= count)
            {
                TextLog.Error($"Not a usable font (face {index}): {name}");
                return null;
            }
            offset = stbtt_GetFontOffsetForIndex(data, index);
        }
        if (offset < 0)
        {
            TextLog.Error($"Not a usable font (face {index}): {name}");
            return null;
        }

        stbtt_fontinfo? info = null;
        try
        {
            info = CreateFont(bytes, offset);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or NullReferenceException or AccessViolationException)
        {
            info = null;
        }
        if (info is null || info.numGlyphs <= 0)
        {
            info?.Dispose();
            TextLog.Error($"Not a usable font (face {index}): {name}");
            return null;
        }
        return new FontFace(name, info);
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
            glyphByCodePoint[codePoint] = glyph;
            return glyph;
        }
    }

    public bool HasGlyph(int codePoint) => FindGlyph(codePoint) != 0;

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
            if (!disposed)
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
        if (leftGlyph == 0 || rightGlyph == 0)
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
            if (disposed || stbtt_IsGlyphEmpty(info, glyph) != 0)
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
