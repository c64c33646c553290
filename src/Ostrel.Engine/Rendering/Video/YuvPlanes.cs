namespace Ostrel.Engine;

/// <summary>
/// One decoded picture as three 8-bit planes (Y full size, U and V at half width and height), the pixels a backend
/// uploads into three single-channel textures that the shader converts. Written by a decoder's presenter, read by the
/// renderer; <see cref="Version"/> rises with every new picture.
/// </summary>
public sealed class YuvPlanes
{
    private readonly object gate = new();
    // One yuv420p picture: Y rows, then U, then V.
    private byte[] frame = [];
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
    public void Write(int pictureWidth, int pictureHeight, ReadOnlySpan<byte> picture)
    {
        if (!Holds(pictureWidth, pictureHeight, picture.Length)) return;
        int bytes = FrameBytes(pictureWidth, pictureHeight);
        lock (gate)
        {
            if (frame.Length != bytes) frame = new byte[bytes];
            picture[..bytes].CopyTo(frame);
            width = pictureWidth;
            height = pictureHeight;
            version++;
        }
    }

    /// <summary>
    /// Takes <paramref name="picture"/> itself as the new picture, without copying it, and hands back a buffer of the
    /// same length for the caller to fill next: the one shown until now, or a fresh one when that had another size.
    /// A picture too small for the size is refused and handed back as it is.
    /// </summary>
    public byte[] Exchange(int pictureWidth, int pictureHeight, byte[] picture)
    {
        if (!Holds(pictureWidth, pictureHeight, picture.Length)) return picture;
        byte[] previous;
        lock (gate)
        {
            previous = frame;
            frame = picture;
            width = pictureWidth;
            height = pictureHeight;
            version++;
        }
        return previous.Length == picture.Length ? previous : new byte[picture.Length];
    }

    /// <summary>Runs <paramref name="read"/> with the three planes under the lock, so no picture is torn.</summary>
    public void Read(PlaneReader read)
    {
        lock (gate)
        {
            int luma = width * height;
            int chroma = ChromaWidth(width) * ChromaHeight(height);
            ReadOnlySpan<byte> all = frame;
            if (all.Length < luma + 2 * chroma)
            {
                read(0, 0, [], [], []);
                return;
            }
            read(width, height, all[..luma], all.Slice(luma, chroma), all.Slice(luma + chroma, chroma));
        }
    }

    private static bool Holds(int pictureWidth, int pictureHeight, int length)
    {
        if (pictureWidth > 0 && pictureHeight > 0 && length >= FrameBytes(pictureWidth, pictureHeight)) return true;
        EngineRuntime.Log(LogKind.Error, $"YuvPlanes: {length} bytes do not hold a {pictureWidth}x{pictureHeight} picture");
        return false;
    }

    public delegate void PlaneReader(int width, int height, ReadOnlySpan<byte> y, ReadOnlySpan<byte> u, ReadOnlySpan<byte> v);
}
