using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Screens;

/// <summary>
/// What the screen offers, read from the builder once on the main thread: each category's values, swatch colours and
/// tile pictures. The UI thread renders from it without touching the builder.
/// </summary>
public sealed class AvatarCreationCatalogue
{
    private readonly int[][] values;
    private readonly Color?[][] swatches;
    private readonly Texture2D?[][] tiles;

    private AvatarCreationCatalogue(int[][] values, Color?[][] swatches, Texture2D?[][] tiles)
    {
        this.values = values;
        this.swatches = swatches;
        this.tiles = tiles;
    }

    /// <summary>Main thread: paints the tile pictures.</summary>
    public static AvatarCreationCatalogue From(AvatarBuilder builder)
    {
        IReadOnlyList<AvatarCreationCategory> all = AvatarCreationCategories.All;
        var values = new int[all.Count][];
        var swatches = new Color?[all.Count][];
        var tiles = new Texture2D?[all.Count][];
        for (int c = 0; c < all.Count; c++)
        {
            AvatarCreationCategory category = all[c];
            int[] choices = category.Values(builder);
            values[c] = choices;
            swatches[c] = choices.Select(v => category.SwatchColor?.Invoke(builder, v)).ToArray();
            tiles[c] = category.Style == AvatarOptionStyle.Tile
                ? choices.Select((v, i) => (Texture2D?)AvatarOptionTiles.Paint(category.Name, i, choices.Length, category.ZeroIsNone && v == 0)).ToArray()
                : new Texture2D?[choices.Length];
        }

        return new AvatarCreationCatalogue(values, swatches, tiles);
    }

    public IReadOnlyList<int> Values(int category) => values[category];

    public Color? Swatch(int category, int choice) => swatches[category][choice];

    public Texture2D? Tile(int category, int choice) => tiles[category][choice];

}
