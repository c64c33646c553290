/*
 * Holds a cube texture's pixels as one array per face, each size * size long and indexed by the
 * face's enum value. Reads and writes go straight to these arrays and leave ContentVersion alone.
 * Call Apply after a batch of writes, including those made through the FaceData span, to raise the
 * version and mark the content as changed.
 */
namespace Ostrel.Engine;

/// <summary>Six square RGBA32 faces kept on the CPU, uploaded on <see cref="Apply"/>.</summary>
public sealed class Cubemap : Texture
{
    public const int FaceCount = 6;

    private readonly Color32[][] faces = new Color32[FaceCount][];

    public Cubemap(int size, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : base(size, size)
    {
        Format = format;
        MipChain = mipChain;
        for (int i = 0; i < FaceCount; i++)
        {
            faces[i] = new Color32[size * size];
        }

        Name = "Cubemap";
        WrapMode = TextureWrapMode.Clamp;
    }

    public TextureFormat Format { get; }

    public bool MipChain { get; }

    public int Size => Width;

    /// <summary>One face's pixels without a copy, row 0 at the bottom.</summary>
    public Span<Color32> FaceData(CubemapFace face) => faces[FaceIndex(face)];

    public Color32[] GetPixels32(CubemapFace face) => (Color32[])faces[FaceIndex(face)].Clone();

    public void SetPixels32(CubemapFace face, ReadOnlySpan<Color32> colors)
    {
        Color32[] target = faces[FaceIndex(face)];
        // A wrong length is logged, not thrown, and the face keeps its old pixels.
        if (colors.Length != target.Length)
        {
            EngineRuntime.Log(LogKind.Error, $"Cubemap.SetPixels32: {colors.Length} pixels given for a face of {Size}x{Size}");
            return;
        }

        colors.CopyTo(target);
    }

    public Color32 GetPixel32(CubemapFace face, int x, int y)
    {
        // Reads outside the face clamp to its edge: at size 4, (5, 2) reads index 2 * 4 + 3 = 11.
        x = x < 0 ? 0 : x >= Size ? Size - 1 : x;
        y = y < 0 ? 0 : y >= Size ? Size - 1 : y;
        return faces[FaceIndex(face)][y * Size + x];
    }

    public void SetPixel32(CubemapFace face, int x, int y, Color32 color)
    {
        // Unlike reads, writes outside the face are dropped, so they can't smear onto edge pixels.
        if (x >= 0 && y >= 0 && x < Size && y < Size)
        {
            faces[FaceIndex(face)][y * Size + x] = color;
        }
    }

    public void Apply(bool updateMipmaps = true) => ContentVersion++;

    /// <summary>
    /// Casts can produce undefined enum values, so the range is checked before indexing.
    /// </summary>
    private static int FaceIndex(CubemapFace face)
    {
        int index = (int)face;
        if (index < 0 || index >= FaceCount)
        {
            throw new ArgumentOutOfRangeException(nameof(face));
        }

        return index;
    }
}
