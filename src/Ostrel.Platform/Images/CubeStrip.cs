using Ostrel.Engine;

namespace Ostrel.Platform.Images;

/// <summary>
/// A cube-strip photo: six square faces stacked top to bottom (right, left, up, down, front, back), its width
/// the face edge. Decoded images have row 0 at the bottom, so the first face is the top of the strip.
/// </summary>
public static class CubeStrip
{
    public const int FaceCount = 6;

    public static bool IsStrip(int width, int height) => width > 0 && height == width * FaceCount;

    /// <summary>Face <paramref name="face"/> (0 = right … 5 = back), resampled to <paramref name="edge"/>, rows bottom first.</summary>
    public static void CopyFace(DecodedImage strip, int face, int edge, Span<Color32> target)
    {
        if (!IsStrip(strip.Width, strip.Height))
        {
            throw new ImageLoadException($"a cube strip must be six square faces stacked; got {strip.Width}x{strip.Height}");
        }
        int source = strip.Width;
        int firstRow = (FaceCount - 1 - face) * source;
        for (int y = 0; y < edge; y++)
        {
            int sy = firstRow + (int)((long)y * source / edge);
            int rowStart = sy * source;
            for (int x = 0; x < edge; x++)
            {
                target[y * edge + x] = strip.Pixels[rowStart + (int)((long)x * source / edge)];
            }
        }
    }

    /// <summary>The engine's cubemap face for strip face <paramref name="face"/>.</summary>
    public static CubemapFace CubemapFaceOf(int face) => face switch
    {
        0 => CubemapFace.PositiveX,
        1 => CubemapFace.NegativeX,
        2 => CubemapFace.PositiveY,
        3 => CubemapFace.NegativeY,
        4 => CubemapFace.PositiveZ,
        _ => CubemapFace.NegativeZ,
    };
}
