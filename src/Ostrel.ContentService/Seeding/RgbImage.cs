/*
 * A pixel buffer with simple drawing operations. Set and the fills clip at the edges, while Get,
 * Crop and Paste expect coordinates inside the picture.
 */
namespace Ostrel.ContentService.Seeding;

/// <summary>8-bit RGB pixels, rows top to bottom.</summary>
sealed class RgbImage(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Pixels { get; } = new byte[width * height * 3];

    public void Set(int x, int y, Rgb color)
    {
        // The cast turns negative numbers into huge ones, so one comparison covers both ends.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * 3;
        Pixels[i] = color.R;
        Pixels[i + 1] = color.G;
        Pixels[i + 2] = color.B;
    }

    /// <summary>
    /// Does not check bounds: an x past the row's end can read from the next row, so callers clamp
    /// first.
    /// </summary>
    public Rgb Get(int x, int y)
    {
        var i = (y * Width + x) * 3;
        return new Rgb(Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    public void FillCircle(double cx, double cy, double radius, Rgb color)
    {
        // May run past the edges; Set discards those pixels.
        for (var y = (int)(cy - radius); y <= (int)(cy + radius); y++)
            for (var x = (int)(cx - radius); x <= (int)(cx + radius); x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius) Set(x, y, color);
    }

    public void FillRect(int x0, int y0, int w, int h, Rgb color)
    {
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++) Set(x, y, color);
    }

    /// <summary>A copy of the rectangle, scaled to <paramref name="size"/> by nearest sampling.</summary>
    public RgbImage Crop(int x0, int y0, int w, int h, int size)
    {
        var result = new RgbImage(size, size);
        // Multiplies before dividing to keep precision: with w 200 and size 100, x 99 reads column
        // 198.
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                result.Set(x, y, Get(x0 + x * w / size, y0 + y * h / size));
        return result;
    }

    /// <summary>
    /// Copies whole rows without clipping, so the source must fit at the given position.
    /// </summary>
    public void Paste(RgbImage source, int x0, int y0)
    {
        for (var y = 0; y < source.Height; y++)
            Buffer.BlockCopy(source.Pixels, y * source.Width * 3, Pixels, ((y0 + y) * Width + x0) * 3, source.Width * 3);
    }
}
