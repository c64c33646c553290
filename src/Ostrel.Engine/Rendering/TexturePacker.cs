namespace Ostrel.Engine;

/// <summary>
/// Packs textures into one atlas in shelves, tallest first, with padding between them. The atlas has power-of-two
/// sides no larger than the limit; textures that do not fit at full size are packed at half size, then a quarter,
/// and so on.
/// </summary>
internal static class TexturePacker
{
    public readonly record struct Placement(int X, int Y, int Width, int Height);

    /// <summary>Positions in pixels from the bottom-left for every texture (zero size for null ones), and the atlas size.</summary>
    public static (Placement[] Placements, int AtlasWidth, int AtlasHeight) Pack(IReadOnlyList<Texture2D?> textures, int padding, int maximumSize)
    {
        padding = Math.Max(0, padding);
        maximumSize = Math.Max(1, maximumSize);
        var placements = new Placement[textures.Count];
        int largest = 0;
        foreach (Texture2D? texture in textures)
        {
            if (texture is not null)
            {
                largest = Math.Max(largest, Math.Max(texture.Width, texture.Height));
            }
        }

        if (largest == 0)
        {
            return (placements, 1, 1);
        }

        for (int divisor = 1; ; divisor *= 2)
        {
            for (int height = 1; height <= maximumSize; height *= 2)
            {
                for (int width = height; width <= maximumSize && width <= height * 2; width *= 2)
                {
                    if (TryShelves(textures, padding, divisor, width, height, placements))
                    {
                        return (placements, width, height);
                    }
                }
            }

            if (largest / divisor <= 1)
            {
                // Even one pixel per texture does not fit: give everything a single pixel at the origin.
                Array.Fill(placements, new Placement(0, 0, 1, 1));
                return (placements, maximumSize, maximumSize);
            }
        }
    }

    private static bool TryShelves(IReadOnlyList<Texture2D?> textures, int padding, int divisor, int width, int height, Placement[] placements)
    {
        int[] order = Enumerable.Range(0, textures.Count)
            .Where(i => textures[i] is not null)
            .OrderByDescending(i => Scaled(textures[i]!.Height, divisor))
            .ThenBy(i => i)
            .ToArray();

        int x = 0, y = 0, shelfHeight = 0;
        foreach (int index in order)
        {
            int w = Scaled(textures[index]!.Width, divisor);
            int h = Scaled(textures[index]!.Height, divisor);
            if (w > width || h > height)
            {
                return false;
            }

            if (x > 0 && x + w > width)
            {
                y += shelfHeight + padding;
                x = 0;
                shelfHeight = 0;
            }

            if (y + h > height)
            {
                return false;
            }

            placements[index] = new Placement(x, y, w, h);
            x += w + padding;
            shelfHeight = Math.Max(shelfHeight, h);
        }

        return true;
    }

    private static int Scaled(int size, int divisor) => Math.Max(1, size / divisor);
}
