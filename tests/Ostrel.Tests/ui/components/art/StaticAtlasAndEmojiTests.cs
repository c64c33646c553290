/*
 * Covers two lookups: a static atlas, which packs a list of textures and maps each to its place in
 * the shared one, and the emoji helper, which maps character sequences to sprite indices. The
 * atlas test asks about packed, foreign and null textures and reads a pixel back through the
 * returned UV rectangle. The emoji test swaps the static default sprite asset, so it has to
 * restore it and reset the helper even when an assertion fails.
 */
using Ostrel.Engine;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class StaticAtlasAndEmojiTests
{
    [Fact]
    public void PackedTexturesAnswerWithTheAtlasAndOthersWithThemselves()
    {
        using var harness = new UITestHarness();
        var red = SharedTextureTests.Solid(16, 16, new Color32(255, 0, 0, 255), new Color32(255, 0, 0, 255));
        var green = SharedTextureTests.Solid(32, 8, new Color32(0, 255, 0, 255), new Color32(0, 255, 0, 255));
        var outsider = new Texture2D(4, 4);
        var atlas = new SceneNode("atlas").AddComponent<StaticAtlas>();
        // The scene sets the list after adding the component: it is packed at the first question.
        atlas.textures = new Texture2D?[] { red, null, green };

        Assert.True(atlas.ContainsTexture(red));
        Assert.True(atlas.ContainsTexture(green));
        Assert.False(atlas.ContainsTexture(outsider));
        Assert.False(atlas.ContainsTexture(null));
        Assert.Same(atlas.Atlas, atlas.GetAtlasForTexture(green));
        // A texture outside the atlas is its own atlas with the full 0 to 1 rectangle, so callers
        // can draw both kinds the same way.
        Assert.Same(outsider, atlas.GetAtlasForTexture(outsider));
        Assert.Equal(new Rect(0, 0, 1, 1), atlas.GetUvRectForTexture(outsider));

        Rect uv = atlas.GetUvRectForTexture(green);
        var packed = atlas.Atlas!;
        // The UV rectangle is scaled to atlas pixels and read at its centre, which keeps rounding
        // at the edges from picking a neighbour's colour.
        var pixel = packed.GetPixel32((int)((uv.X + uv.Width / 2) * packed.Width), (int)((uv.Y + uv.Height / 2) * packed.Height));
        Assert.Equal(new Color32(0, 255, 0, 255), pixel);
        Assert.NotEqual(atlas.GetUvRectForTexture(red), uv);
    }

    [Fact]
    public void EmojiTableReadsHexadecimalNamesAndSkipsOthersWhileTextPassesUnchanged()
    {
        using var harness = new UITestHarness();
        var sprites = new[]
        {
            new SpriteGlyph("1f600", new Rect(0, 0, 8, 8)),
            new SpriteGlyph("smiley", new Rect(8, 0, 8, 8)),
            new SpriteGlyph("1f468-200d-1f469", new Rect(16, 0, 8, 8)),
            new SpriteGlyph("1f600", new Rect(24, 0, 8, 8)),
        };
        var previous = TextMeshSettings.DefaultSpriteAsset;
        TextMeshSettings.DefaultSpriteAsset = new SpriteAsset("emoji", sprites);
        // The reset makes the next use of Instance read the asset set just above, not one from an
        // earlier test.
        EmojiHelper.ResetInstance();
        try
        {
            const string text = "hi \U0001F600 \U0001F468\u200D\U0001F469!";
            // ParseString leaves the emoji alone even with a matching asset in place; only
            // ConvertToSpriteTags below replaces them.
            Assert.Equal(text, EmojiHelper.ParseString(text));

            var helper = EmojiHelper.Instance;
            // Four glyphs give two entries: smiley is not hexadecimal and is skipped, and the two
            // glyphs named 1f600 share one key.
            Assert.Equal(2, helper.EmojiSpriteIndices.Count);
            // For a duplicate name the later glyph wins, here index 3 over 0. Skipped glyphs still
            // count, so indices remain positions in the sprite list.
            Assert.Equal(3, helper.EmojiSpriteIndices["\U0001F600"]);
            Assert.Equal(2, helper.EmojiSpriteIndices["\U0001F468\u200D\U0001F469"]);
            // The length is in UTF-16 units: two surrogate pairs and one joiner make 2 + 1 + 2 =
            // 5.
            Assert.Equal(5, helper.MaxEmojiChars);
            Assert.True(harness.Log.Contains("smiley"));
            Assert.Equal("hi <sprite=3> <sprite=2>!", helper.ConvertToSpriteTags(text));
            Assert.Equal("plain", helper.ConvertToSpriteTags("plain"));
        }
        finally
        {
            TextMeshSettings.DefaultSpriteAsset = previous;
            EmojiHelper.ResetInstance();
        }
    }
}
