/*
 * Checks that the drawn emoji sheet, its names text and the sprite asset built from them agree,
 * and that emoji in outside text then become sprite tags. The default sprite asset and the emoji
 * helper are static state shared with other tests, so the asset is remembered before a test and
 * put back in Dispose. The helper instance is reset with each swap of the asset, because its index
 * table belongs to the asset it was built from.
 */
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public sealed class EmojiSheetTests : IDisposable
{
    private readonly SpriteAsset previous = TextMeshSettings.DefaultSpriteAsset;

    public EmojiSheetTests() => EngineRuntime.Reset(new ManualClock());

    public void Dispose()
    {
        TextMeshSettings.DefaultSpriteAsset = previous;
        EmojiHelper.ResetInstance();
    }

    [Fact]
    public void Every_name_of_a_cell_draws_that_cell_and_emoji_in_outside_text_become_sprite_tags()
    {
        Color32[] pixels = EmojiSheetArt.DrawSheet(out int width, out int height);
        Assert.Equal(pixels, EmojiSheetArt.DrawSheet(out _, out _)); // deterministic
        var sheet = new Texture2D(width, height);
        sheet.SetPixels32(pixels);
        SpriteAsset sprites = EmojiSheet.FromNames(sheet, EmojiSheetArt.NamesText());

        Assert.Equal(EmojiSheetArt.CELLS.Sum(c => c.names.Length), sprites.Sprites.Count);
        // The heart has two names, with and without the fe0f variation selector, and both must cut
        // out the same cell.
        SpriteGlyph plainHeart = sprites.Sprites.Single(s => s.Name == "2764");
        Assert.Equal(plainHeart.PixelRect, sprites.Sprites.Single(s => s.Name == "2764-fe0f").PixelRect);
        // The first cell is the top-left one; texture rows run from the bottom.
        Assert.Equal(new Rect(0, height - 64, 64, 64), sprites.Sprites[0].PixelRect);
        // Every cell has something drawn in it.
        for (int i = 0; i < EmojiSheetArt.CELLS.Count; i++)
        {
            // Cells count from the top left but pixel rows from the bottom, so y0 is the cell's
            // lower edge: cell 0 gives height - 64.
            int x0 = i % EmojiSheetArt.COLUMNS * 64, y0 = height - (i / EmojiSheetArt.COLUMNS + 1) * 64;
            // Two pixels on the cell's middle column are probed, 32 and 20 rows up, as a drawing
            // may be transparent at one of them.
            Assert.True(pixels[(y0 + 32) * width + x0 + 32].A > 0 || pixels[(y0 + 20) * width + x0 + 32].A > 0, $"cell {i} is empty");
        }

        TextMeshSettings.DefaultSpriteAsset = sprites;
        EmojiHelper.ResetInstance();
        int heart = EmojiHelper.Instance.EmojiSpriteIndices["\u2764\uFE0F"];
        // A word joiner after the opening bracket keeps the foreign bold tags as plain text, while
        // the sprite tag has none and stays live.
        Assert.Equal($"<\u2060b>love<\u2060/b> <sprite={heart}>", TextFormatUtils.GetRichTextString("<b>love</b> \u2764\uFE0F"));
    }

    [Fact]
    public void A_names_list_longer_than_the_sheet_keeps_the_cells_there_are()
    {
        // At 64 pixels a cell, 128 x 64 holds two. Each line names one cell, so 1f602 and 1f923
        // share the second and 1f60d has no cell left.
        SpriteAsset sprites = EmojiSheet.FromNames(new Texture2D(128, 64), "1f600\n1f602 1f923\n1f60d\n");
        Assert.Equal(["1f600", "1f602", "1f923"], sprites.Sprites.Select(s => s.Name));
    }
}
