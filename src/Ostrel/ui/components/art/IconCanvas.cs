using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>
/// Paints anti-aliased shapes into an RGBA buffer and turns it into a texture. Coordinates run 0..1 over the shorter
/// side, y up, matching texture rows (row 0 at the bottom).
/// </summary>
public sealed class IconCanvas
{
    private readonly int width;
    private readonly int height;
    private readonly Vector4[] pixels;

    public IconCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        this.width = width;
        this.height = height;
        pixels = new Vector4[width * height];
    }

    public IconCanvas(int size) : this(size, size)
    {
    }

    /// <summary>Width over height: the x coordinate of the right edge.</summary>
    public float Aspect => width / (float)height;

    public IconCanvas Fill(IconShape shape) => Fill(shape, Color.White);

    /// <summary>Paints the shape over what is there.</summary>
    public IconCanvas Fill(IconShape shape, Color color)
    {
        float pixelsPerUnit = Math.Min(width, height);
        var paint = new Vector3(color.R, color.G, color.B);
        // Rows are independent; shapes are pure functions, so they are evaluated on several threads.
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                float coverage = Coverage(shape, x, y, pixelsPerUnit) * color.A;
                if (coverage <= 0f)
                {
                    continue;
                }
                ref var pixel = ref pixels[y * width + x];
                float alpha = coverage + pixel.W * (1f - coverage);
                var rgb = (new Vector3(pixel.X, pixel.Y, pixel.Z) * pixel.W * (1f - coverage) + paint * coverage) / alpha;
                pixel = new Vector4(rgb, alpha);
            }
        });
        return this;
    }

    /// <summary>Erases the shape: what it covers becomes transparent.</summary>
    public IconCanvas Cut(IconShape shape)
    {
        float pixelsPerUnit = Math.Min(width, height);
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                float coverage = Coverage(shape, x, y, pixelsPerUnit);
                if (coverage > 0f)
                {
                    pixels[y * width + x].W *= 1f - coverage;
                }
            }
        });
        return this;
    }

    /// <summary>The colour of a pixel, for checks.</summary>
    public Color GetPixel(int x, int y)
    {
        var pixel = pixels[y * width + x];
        return new Color(pixel.X, pixel.Y, pixel.Z, pixel.W);
    }

    public Texture2D ToTexture(string name)
    {
        var colors = new Color32[pixels.Length];
        for (int i = 0; i < pixels.Length; i++)
        {
            var pixel = pixels[i];
            colors[i] = new Color(pixel.X, pixel.Y, pixel.Z, pixel.W).ToColor32();
        }
        var texture = new Texture2D(width, height) { Name = name, FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(colors);
        texture.Apply();
        return texture;
    }

    private static float Coverage(IconShape shape, int x, int y, float pixelsPerUnit)
    {
        var point = new Vector2((x + 0.5f) / pixelsPerUnit, (y + 0.5f) / pixelsPerUnit);
        return Math.Clamp(0.5f - shape(point) * pixelsPerUnit, 0f, 1f);
    }
}
