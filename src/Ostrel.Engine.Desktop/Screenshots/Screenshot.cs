namespace Ostrel.Engine.Desktop;

/// <summary>An RGBA image read from a framebuffer, addressed from the top-left corner as it is seen.</summary>
public sealed class Screenshot
{
    private readonly byte[] bottomUp;

    internal Screenshot(byte[] bottomUpRgba, int width, int height)
    {
        bottomUp = bottomUpRgba;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at column x, row y counted from the top; clamped into the image.</summary>
    public Color32 Pixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int offset = ((Height - 1 - y) * Width + x) * 4;
        return new Color32(bottomUp[offset], bottomUp[offset + 1], bottomUp[offset + 2], bottomUp[offset + 3]);
    }

    /// <summary>The pixel at fractions of the width and height from the top-left corner.</summary>
    public Color32 PixelAt(float fx, float fy) => Pixel((int)(fx * Width), (int)(fy * Height));

    /// <summary>The mean colour of a rectangle given in fractions of the image, from the top-left corner.</summary>
    public Color Average(float fx, float fy, float fwidth, float fheight)
    {
        int x0 = Math.Clamp((int)(fx * Width), 0, Width - 1);
        int y0 = Math.Clamp((int)(fy * Height), 0, Height - 1);
        int x1 = Math.Clamp((int)((fx + fwidth) * Width), x0 + 1, Width);
        int y1 = Math.Clamp((int)((fy + fheight) * Height), y0 + 1, Height);
        double r = 0, g = 0, b = 0, a = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Color32 p = Pixel(x, y);
                r += p.R; g += p.G; b += p.B; a += p.A;
            }
        }
        double n = (x1 - x0) * (y1 - y0) * 255.0;
        return new Color((float)(r / n), (float)(g / n), (float)(b / n), (float)(a / n));
    }

    public void Save(string path) => PngWriter.WriteFile(path, bottomUp, Width, Height, bottomRowFirst: true);
}
