namespace Ostrel.Engine;

/// <summary>
/// A 2D texture whose RGBA32 pixels stay on the CPU. Row 0 is the bottom row. Pixel changes reach the backend on
/// <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private static Texture2D? whiteTexture;
    private static Texture2D? blackTexture;
    private Color32[] pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, bool linear = false)
        : base(width, height)
    {
        Format = format;
        MipChain = mipChain;
        Linear = linear;
        pixels = new Color32[width * height];
        Name = "Texture2D";
    }

    public TextureFormat Format { get; }

    public bool MipChain { get; }

    /// <summary>True when the pixels hold linear values rather than sRGB.</summary>
    public bool Linear { get; }

    /// <summary>False after <c>Apply(makeNoLongerReadable: true)</c>; the pixels are still kept but reading them logs an error.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>A 4x4 opaque white texture shared by everyone who needs "no image".</summary>
    public static Texture2D WhiteTexture => whiteTexture ??= Filled("White", new Color32(255, 255, 255, 255));

    public static Texture2D BlackTexture => blackTexture ??= Filled("Black", new Color32(0, 0, 0, 255));

    /// <summary>The pixels without a copy, for backends and decoders; changes need <see cref="Apply"/>.</summary>
    public Span<Color32> PixelData => pixels;

    public Color32[] GetPixels32()
    {
        WarnIfUnreadable();
        return (Color32[])pixels.Clone();
    }

    public void SetPixels32(Color32[] colors) => SetPixels32(colors.AsSpan());

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != pixels.Length)
        {
            EngineRuntime.Log(LogKind.Error, $"Texture2D.SetPixels32: {colors.Length} pixels given for a {Width}x{Height} texture");
            return;
        }

        colors.CopyTo(pixels);
    }

    /// <summary>Writes a block of pixels; the block must lie inside the texture.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> colors)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height ||
            colors.Length != blockWidth * blockHeight)
        {
            EngineRuntime.Log(LogKind.Error, $"Texture2D.SetPixels32: block {x},{y} {blockWidth}x{blockHeight} with {colors.Length} pixels does not fit {Width}x{Height}");
            return;
        }

        for (int row = 0; row < blockHeight; row++)
        {
            colors.Slice(row * blockWidth, blockWidth).CopyTo(pixels.AsSpan((y + row) * Width + x, blockWidth));
        }
    }

    public Color[] GetPixels()
    {
        WarnIfUnreadable();
        var result = new Color[pixels.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            result[i] = pixels[i].ToColor();
        }

        return result;
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != pixels.Length)
        {
            EngineRuntime.Log(LogKind.Error, $"Texture2D.SetPixels: {colors.Length} pixels given for a {Width}x{Height} texture");
            return;
        }

        for (int i = 0; i < colors.Length; i++)
        {
            pixels[i] = colors[i].ToColor32();
        }
    }

    /// <summary>The pixel at (x, y), clamped into the texture.</summary>
    public Color32 GetPixel32(int x, int y) => pixels[ClampIndex(x, y)];

    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();

    public void SetPixel(int x, int y, Color color)
    {
        if (x >= 0 && y >= 0 && x < Width && y < Height)
        {
            pixels[y * Width + x] = color.ToColor32();
        }
    }

    /// <summary>Sampled colour at normalized coordinates (0,0 bottom-left), bilinear, clamped at the edges.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * Width - 0.5f;
        float y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        Color bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        Color top = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.LerpUnclamped(bottom, top, fy);
    }

    /// <summary>Raw RGBA bytes, row 0 first; the length must be width·height·4.</summary>
    public bool LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        if (data.Length != pixels.Length * 4)
        {
            EngineRuntime.Log(LogKind.Error, $"Texture2D.LoadRawTextureData: {data.Length} bytes given, {pixels.Length * 4} expected");
            return false;
        }

        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(data).CopyTo(pixels);
        return true;
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public bool Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            EngineRuntime.Log(LogKind.Error, $"Texture2D.Reinitialize: size {width}x{height} must be positive");
            return false;
        }

        Width = width;
        Height = height;
        pixels = new Color32[width * height];
        ContentVersion++;
        return true;
    }

    /// <summary>Decodes a PNG or JPEG into this texture, resizing it; false (logged) on bad data, keeping the pixels.</summary>
    public bool LoadImage(byte[] encoded)
    {
        DecodedImage? image = ImageDecoder.Decode(encoded);
        if (image is null)
        {
            return false;
        }

        if (image.Width != Width || image.Height != Height)
        {
            Width = image.Width;
            Height = image.Height;
        }

        pixels = image.Pixels;
        Apply();
        return true;
    }

    /// <summary>
    /// Makes this texture an atlas of <paramref name="textures"/> and returns each one's rectangle in uv space
    /// (origin bottom-left; zero for null entries), in list order. The atlas is as small as power-of-two sides allow,
    /// at most <paramref name="maximumAtlasSize"/> on a side; when the textures do not fit they are scaled down.
    /// </summary>
    public Rect[] PackTextures(Texture2D?[] textures, int padding, int maximumAtlasSize = 2048)
    {
        ArgumentNullException.ThrowIfNull(textures);
        (TexturePacker.Placement[] placements, int atlasWidth, int atlasHeight) = TexturePacker.Pack(textures, padding, maximumAtlasSize);
        Width = atlasWidth;
        Height = atlasHeight;
        pixels = new Color32[atlasWidth * atlasHeight];
        var rects = new Rect[textures.Length];
        for (int i = 0; i < textures.Length; i++)
        {
            Texture2D? texture = textures[i];
            if (texture is null)
            {
                continue;
            }

            TexturePacker.Placement place = placements[i];
            CopyScaled(texture, place);
            rects[i] = new Rect((float)place.X / atlasWidth, (float)place.Y / atlasHeight, (float)place.Width / atlasWidth, (float)place.Height / atlasHeight);
        }

        Apply();
        return rects;
    }

    /// <summary>Hands the current pixels to the backend on its next draw.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        if (makeNoLongerReadable)
        {
            IsReadable = false;
        }

        ContentVersion++;
    }

    internal static Texture2D FromDecoded(DecodedImage image, string name)
    {
        var texture = new Texture2D(image.Width, image.Height) { Name = name };
        texture.pixels = image.Pixels;
        texture.Apply();
        return texture;
    }

    private static Texture2D Filled(string name, Color32 color)
    {
        var texture = new Texture2D(4, 4) { Name = name };
        Array.Fill(texture.pixels, color);
        texture.Apply();
        return texture;
    }

    private void CopyScaled(Texture2D source, TexturePacker.Placement place)
    {
        for (int row = 0; row < place.Height; row++)
        {
            int sourceRow = Math.Min(source.Height - 1, row * source.Height / place.Height);
            for (int column = 0; column < place.Width; column++)
            {
                int sourceColumn = Math.Min(source.Width - 1, column * source.Width / place.Width);
                pixels[(place.Y + row) * Width + place.X + column] = source.pixels[sourceRow * source.Width + sourceColumn];
            }
        }
    }

    private int ClampIndex(int x, int y)
    {
        x = x < 0 ? 0 : x >= Width ? Width - 1 : x;
        y = y < 0 ? 0 : y >= Height ? Height - 1 : y;
        return y * Width + x;
    }

    private void WarnIfUnreadable()
    {
        if (!IsReadable)
        {
            EngineRuntime.Log(LogKind.Error, $"Texture2D {Name} is not readable");
        }
    }
}
