namespace Ostrel.Engine;

/// <summary>
/// One decoded picture as three 8-bit planes (Y full size, U and V at half width and height), the pixels a backend
/// uploads into three single-channel textures that the shader converts. Written by a decoder's presenter, read by the
/// renderer; <see cref="Version"/> rises with every new picture.
/// </summary>
public sealed class YuvPlanes
{
    private readonly object gate = new();
    private byte[] y = [];
    private byte[] u = [];
    private byte[] v = [];
    private int width;
    private int height;
    private int version;

    public int Width { get { lock (gate) return width; } }

    public int Height { get { lock (gate) return height; } }

    public int Version => Volatile.Read(ref version);

    public static int ChromaWidth(int width) => (width + 1) / 2;

    public static int ChromaHeight(int height) => (height + 1) / 2;

    /// <summary>Bytes of one yuv420p picture of this size.</summary>
    public static int FrameBytes(int width, int height) => width * height + 2 * ChromaWidth(width) * ChromaHeight(height);

    /// <summary>Takes a picture laid out as yuv420p (Y rows, then U, then V, top row first).</summary>
    public void Write(int pictureWidth, int pictureHeight, ReadOnlySpan<byte> frame)
    {
        int luma = pictureWidth * pictureHeight;
        int chroma = ChromaWidth(pictureWidth) * ChromaHeight(pictureHeight);
        if (pictureWidth <= 0 || pictureHeight <= 0 || frame.Length < luma + 2 * chroma)
        {
            EngineRuntime.Log(LogKind.Error, $"YuvPlanes.Write: {frame.Length} bytes do not hold a {pictureWidth}x{pictureHeight} picture");
            return;
        }

        lock (gate)
        {
            if (width != pictureWidth || height != pictureHeight)
            {
                width = pictureWidth;
                height = pictureHeight;
                y = new byte[luma];
                u = new byte[chroma];
                v = new byte[chroma];
            }

            frame[..luma].CopyTo(y);
            frame.Slice(luma, chroma).CopyTo(u);
            frame.Slice(luma + chroma, chroma).CopyTo(v);
            version++;
        }
    }

    /// <summary>Runs <paramref name="read"/> with the three planes under the lock, so no picture is torn.</summary>
    public void Read(PlaneReader read)
    {
        lock (gate)
        {
            read(width, height, y, u, v);
        }
    }

    public delegate void PlaneReader(int width, int height, ReadOnlySpan<byte> y, ReadOnlySpan<byte> u, ReadOnlySpan<byte> v);
}
