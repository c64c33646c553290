/*
 * Tests the shared look of the UI: scales, colours, property maps and layout styles, the easing
 * curves, and the catalogue of generated textures. The first three tests read static values and
 * need no engine, while those on curves and textures open a UITestHarness before they touch the
 * Instance objects. Textures are judged by the alpha or colour of chosen pixels, not by comparing
 * whole images.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Services;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class StylesTests
{
    [Fact]
    public void PlaneScalesAndPalette()
    {
        Assert.Equal(new Vector3(0.005f), StylesOstrel.UIGridScale);
        Assert.Equal(1f / 300f, StylesOstrel.UIForegroundScale.X, 7);
        Assert.Equal(StylesOstrel.UIMiddlegroundScale, StylesOstrel.TAG_SCALE);
        Assert.Equal(new Vector3(0f, 0f, 10f), StylesOstrel.UIGridAnchor);
        Assert.Equal(new Color32(10, 164, 74, 255), StylesOstrel.RETICLE_PROGRESS_ACTIVE_COLOR.ToColor32());
        Assert.Equal(new Color32(252, 216, 114, 255), Colors.Spectrum.LEMON.ToColor32());
        // The duration is 1/15 of a second, written as the nearest float, so it can be compared
        // exactly.
        Assert.Equal(0.06666667f, StylesOstrel.STORY_CONTENT_FADEOUT_DURATION_SECS);
        Assert.Equal("_FadeIntensity", StylesOstrel.FADE_INTENSITY_PROPERTY);
    }

    [Fact]
    public void PresetMapsKeepTheirOrderAndCannotBeChanged()
    {
        var map = StylesOstrel.GRID_UNPLAYABLE_LIVE_THUMBNAIL_HOVERING_MATERIAL_PROPERTIES;
        // The sequence comparison fixes the order of the keys as well as their presence.
        Assert.Equal(new[] { "_Width", "_Height", "_BgDistance", "_BgScale", "_FadeRect", "_HorizontalFadeDistance",
            "_VerticalFadeDistance", "_FadeIntensity" }, map.Keys);
        Assert.Equal(StylesOstrel.GRID_FADE_RECT, map["_FadeRect"]);
        Assert.Equal(0.09f, map["_BgScale"]);
        // Holds if the map does not offer the mutable dictionary interface, or offers it but
        // reports itself read-only.
        Assert.False(map is IDictionary<string, object> { IsReadOnly: false });
    }

    [Fact]
    public void TheAbsoluteZeroStyleCopiedIntoANodeFillsItsParent()
    {
        var node = new TesselNode();
        node.CopyStyle(StylesOstrel.AbsoluteZeroPositionStyle);
        Assert.Equal(TesselPositionType.Absolute, node.PositionType);
        // Absolute position with all four edges at 0 is what stretches the node over its parent.
        Assert.All(new[] { node.Top, node.Bottom, node.Left, node.Right }, edge => Assert.Equal(TesselValue.Point(0f), edge));
        // Styles are nodes themselves, so this makes sure the default one was not turned absolute
        // along with the copy.
        Assert.Equal(TesselPositionType.Relative, StylesOstrel.DefaultStyle.PositionType);
    }

    [Fact]
    public void TheSceneCurvesEaseAsNamed()
    {
        using var harness = new UITestHarness();
        var styles = StylesOstrel.Instance;
        Assert.Equal(0f, styles.EXPO_OUT_CURVE.Evaluate(0f), 4);
        Assert.Equal(1f, styles.EXPO_OUT_CURVE.Evaluate(1f), 4);
        // Exponential ease-out follows 1 - 2^(-10t), which gives 1 - 2^-5 = 0.96875 at half time.
        // The tolerance is two decimals here.
        Assert.Equal(1f - MathF.Pow(2f, -5f), styles.EXPO_OUT_CURVE.Evaluate(0.5f), 2);
        Assert.Equal(0.5f, styles.QUADRATIC_IN_OUT_CURVE.Evaluate(0.5f), 3);
        // The first half of the quadratic curve is 2t², so t = 0.25 gives 2 * 0.0625 = 0.125.
        Assert.Equal(0.125f, styles.QUADRATIC_IN_OUT_CURVE.Evaluate(0.25f), 2);
        // An exponential ease-in has barely left zero at half time, so a bound is enough.
        Assert.True(styles.EXP_CURVE.Evaluate(0.5f) < 0.05f);
        Assert.Equal(0.3f, styles.LINEAR_CURVE.Evaluate(0.3f), 4);
    }

    [Fact]
    public void TheCatalogueDrawsEveryTextureAndMapsSixReactionSprites()
    {
        using var harness = new UITestHarness();
        var textures = Textures.Instance;

        // Adding or removing a catalogue entry changes this count, which has to be updated with
        // it.
        Assert.Equal(105, textures.All.Count);
        foreach (var (name, texture) in textures.All)
        {
            Assert.Equal(name, texture.Name);
            // Only flat textures go through the alpha check; the skybox is a cubemap and just has
            // its type checked below.
            if (texture is Texture2D flat)
            {
                var alphas = flat.GetPixels32().Select(pixel => pixel.A).ToArray();
                Assert.True(alphas.Any(a => a == 255), name + " has no opaque pixel");
                // A shape needs both opaque and fully transparent pixels; a blank or completely
                // filled texture would fail one of the two checks.
                Assert.True(alphas.Any(a => a == 0), name + " has no transparent pixel");
            }
        }
        Assert.IsType<Cubemap>(textures.dogparkSkyboxCubemap);

        Assert.Equal(6, Textures.REACTION_SPRITES.Count);
        Assert.Same(textures.sadSprite, Textures.REACTION_SPRITES[FeedbackReactionType.SORRY]);
        // Not every reaction has a sprite, so code that looks one up has to allow for a missing
        // key.
        Assert.False(Textures.REACTION_SPRITES.ContainsKey(FeedbackReactionType.YAY));
    }

    /// <summary>
    /// Each row is a texture name, a pixel and the alpha expected there. The filled shapes are
    /// opaque at (32, 32) and clear near a corner, while buttonStroke is an outline: clear at (32,
    /// 32) and opaque at (32, 62).
    /// </summary>
    [Theory]
    [InlineData("circleBg", 32, 32, 255)]
    [InlineData("circleBg", 1, 1, 0)]
    [InlineData("nineSliceBg", 32, 32, 255)]
    [InlineData("nineSliceBg", 0, 0, 0)]
    [InlineData("buttonStroke", 32, 32, 0)]
    [InlineData("buttonStroke", 32, 62, 255)]
    [InlineData("playButton", 32, 32, 255)]
    [InlineData("playButton", 60, 10, 0)]
    public void ShapesLandWhereTheTexturesAreUsed(string name, int x, int y, int alpha)
    {
        using var harness = new UITestHarness();
        var texture = (Texture2D)Textures.Instance.All[name];
        Assert.Equal(alpha, texture.GetPixel32(x, y).A);
    }

    [Fact]
    public void ReactionsAreColouredBadges()
    {
        using var harness = new UITestHarness();
        var like = Textures.Instance.likeReaction;
        Assert.Equal(TextureCatalogueArt.ReactionSize, like.Width);
        var rim = like.GetPixel32(64, 8);
        var blue = Colors.Blue.HIGHLIGHT.ToColor32();
        // The alpha is compared with 255 instead of the palette colour's own, because the rim must
        // be opaque.
        Assert.Equal((blue.R, blue.G, blue.B, (byte)255), (rim.R, rim.G, rim.B, rim.A));
    }
}
