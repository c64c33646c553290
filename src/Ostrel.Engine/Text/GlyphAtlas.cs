namespace Ostrel.Engine;

/// <summary>
/// Coverage of rasterised glyphs, packed on shelves and grown by doubling. Rows are stored bottom-up
/// so cells map directly onto texture coordinates. Glyphs are rasterised the first time a mesh asks
/// for them; growing keeps every cell where it was but changes the texture size, so meshes built
/// before must be rebuilt when <see cref="Version"/> moves. Main thread only.
/// </summary>
public sealed class GlyphAtlas
{
    public const int Padding = 2;
    public const int InitialSize = 256;
    public const int MaxSize = 4096;

    private readonly record struct Key(int FaceId, int Glyph, int PixelsPerEm, bool SyntheticBold);

    private sealed class Shelf
    {
        public int Y;
        public int Height;
        public int NextX;
    }

    private readonly Dictionary<Key, AtlasGlyph> glyphs = new();
    private readonly List<Shelf> shelves = new();
    private byte[] coverage;
    private bool fullReported;

    public GlyphAtlas(string name, int initialWidth = InitialSize, int initialHeight = InitialSize, int maxSize = MaxSize)
    {
        Name = name;
        MaxDimension = Math.Max(16, maxSize);
        Width = Math.Clamp(initialWidth, 16, MaxDimension);
        Height = Math.Clamp(initialHeight, 16, MaxDimension);
        coverage = new byte[Width * Height];
        SolidCell = ReserveSolidCell();
    }

    public string Name { get; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int MaxDimension { get; }

    /// <summary>Moves when the atlas grows: texture coordinates computed before are stale.</summary>
    public int Version { get; private set; }

    /// <summary>Moves whenever pixels change.</summary>
    public int PixelVersion { get; private set; }

    public int GlyphCount => glyphs.Count;

    /// <summary>A small fully covered cell, for underlines and strike-throughs.</summary>
    public AtlasGlyph SolidCell { get; }

    /// <summary>Coverage (0 to 255) of pixel (x, y), y counted from the bottom.</summary>
    public byte CoverageAt(int x, int y) => coverage[y * Width + x];

    internal ReadOnlySpan<byte> Coverage => coverage;

    /// <summary>The glyph's cell, rasterising it on first use. False when the atlas is full at its
    /// largest size (logged once); a glyph without ink gives true with an empty cell.</summary>
    public bool TryGetGlyph(FontFace face, int glyph, int pixelsPerEm, bool syntheticBold, out AtlasGlyph cell)
    {
        var key = new Key(face.Id, glyph, pixelsPerEm, syntheticBold);
        if (glyphs.TryGetValue(key, out cell))
        {
            return true;
        }

        if (!face.Rasterize(glyph, pixelsPerEm, out byte[] bitmap, out int width, out int height, out int offsetX, out int offsetY))
        {
            cell = new AtlasGlyph(0, 0, 0, 0, 0, 0, pixelsPerEm);
            glyphs[key] = cell;
            return true;
        }
        if (syntheticBold)
        {
            int radius = SyntheticBoldRadius(pixelsPerEm);
            bitmap = Dilate(bitmap, width, height, radius);
            width += 2 * radius;
            offsetX -= radius;
        }

        int cellWidth = width + 2 * Padding;
        int cellHeight = height + 2 * Padding;
        if (!TryAllocate(cellWidth, cellHeight, out int x, out int y))
        {
            if (!fullReported)
            {
                fullReported = true;
                TextLog.Error($"Glyph atlas of font {Name} is full at {Width}x{Height}; further glyphs are not drawn");
            }
            cell = default;
            return false;
        }

        for (int row = 0; row < height; row++)
        {
            // Bitmap rows run top-down, atlas rows bottom-up.
            int atlasRow = y + Padding + (height - 1 - row);
            Array.Copy(bitmap, row * width, coverage, atlasRow * Width + x + Padding, width);
        }
        MarkDirty(x, y, cellWidth, cellHeight);
        cell = new AtlasGlyph(x, y, cellWidth, cellHeight, offsetX - Padding, -offsetY + Padding, pixelsPerEm);
        glyphs[key] = cell;
        return true;
    }

    /// <summary>Growth of an imitated bold glyph on each side, in pixels: together about the extra
    /// advance the layout gives it.</summary>
    public static int SyntheticBoldRadius(int pixelsPerEm) => Math.Max(1, (int)MathF.Round(pixelsPerEm * TextLayout.SyntheticBoldAdvance * 0.5f));

    private AtlasGlyph ReserveSolidCell()
    {
        const int size = 4;
        TryAllocate(size + 2 * Padding, size + 2 * Padding, out int x, out int y);
        for (int row = 0; row < size + 2 * Padding; row++)
        {
            Array.Fill(coverage, (byte)255, (y + row) * Width + x, size + 2 * Padding);
        }
        MarkDirty(x, y, size + 2 * Padding, size + 2 * Padding);
        return new AtlasGlyph(x, y, size + 2 * Padding, size + 2 * Padding, 0, 0, 1);
    }

    private bool TryAllocate(int width, int height, out int x, out int y)
    {
        while (true)
        {
            foreach (Shelf shelf in shelves)
            {
                if (height <= shelf.Height && height * 10 >= shelf.Height * 7 && shelf.NextX + width <= Width)
                {
                    x = shelf.NextX;
                    y = shelf.Y;
                    shelf.NextX += width;
                    return true;
                }
            }
            int top = shelves.Count == 0 ? 0 : shelves[^1].Y + shelves[^1].Height;
            if (width <= Width && top + height <= Height)
            {
                var shelf = new Shelf { Y = top, Height = height, NextX = width };
                shelves.Add(shelf);
                x = 0;
                y = top;
                return true;
            }
            if (!Grow(width, top + height))
            {
                x = y = 0;
                return false;
            }
        }
    }

    private bool Grow(int neededWidth, int neededHeight)
    {
        int newWidth = Width;
        int newHeight = Height;
        if (neededWidth > Width)
        {
            newWidth = Math.Min(MaxDimension, Width * 2);
        }
        else if (Height <= Width || Width >= MaxDimension)
        {
            newHeight = Math.Min(MaxDimension, Height * 2);
        }
        else
        {
            newWidth = Math.Min(MaxDimension, Width * 2);
        }
        if (newWidth == Width && newHeight == Height)
        {
            return false;
        }
        if (neededWidth > newWidth && newWidth == MaxDimension)
        {
            return false;
        }

        var grown = new byte[newWidth * newHeight];
        for (int row = 0; row < Height; row++)
        {
            Array.Copy(coverage, row * Width, grown, row * newWidth, Width);
        }
        coverage = grown;
        Width = newWidth;
        Height = newHeight;
        Version++;
        MarkDirty(0, 0, Width, Height);
        return true;
    }

    // Widens strokes sideways only, so the glyph keeps its height and baseline.
    private static byte[] Dilate(byte[] bitmap, int width, int height, int radius)
    {
        int outWidth = width + 2 * radius;
        var result = new byte[outWidth * height];
        for (int row = 0; row < height; row++)
        {
            int source = row * width;
            for (int col = 0; col < outWidth; col++)
            {
                byte max = 0;
                int from = Math.Max(0, col - 2 * radius);
                int to = Math.Min(width - 1, col);
                for (int k = from; k <= to; k++)
                {
                    if (bitmap[source + k] > max)
                    {
                        max = bitmap[source + k];
                    }
                }
                result[row * outWidth + col] = max;
            }
        }
        return result;
    }

    private Texture2D? texture;

    /// <summary>The atlas as a texture: white, coverage in alpha, kept in step with every new glyph.
    /// Main thread only.</summary>
    public Texture2D Texture
    {
        get
        {
            if (!EngineObject.IsAlive(texture))
            {
                texture = new Texture2D(Width, Height) { Name = Name + " Atlas", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
                CopyToTexture(0, 0, Width, Height);
            }
            return texture;
        }
    }

    private void MarkDirty(int x, int y, int width, int height)
    {
        PixelVersion++;
        if (!EngineObject.IsAlive(texture))
        {
            return;
        }
        if (texture.Width != Width || texture.Height != Height)
        {
            texture.Reinitialize(Width, Height);
            CopyToTexture(0, 0, Width, Height);
        }
        else
        {
            CopyToTexture(x, y, width, height);
        }
    }

    private void CopyToTexture(int x, int y, int width, int height)
    {
        Span<Color32> pixels = texture!.PixelData;
        for (int row = y; row < y + height; row++)
        {
            int offset = row * Width;
            for (int col = x; col < x + width; col++)
            {
                pixels[offset + col] = new Color32(255, 255, 255, coverage[offset + col]);
            }
        }
        texture.Apply(updateMipmaps: false);
    }
}
