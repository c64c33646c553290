/*
 * Checks how arranged text becomes quads: which font or sprite group they land in, and their
 * positions, texture coordinates and vertex colours. Build runs the whole path from markup through
 * Prepared and Arrange to TextMeshBuilder, and returns the layout too, because baselines and
 * colour rebuilds need it. Each quad has four vertices, so quad n starts at vertex 4n. Vertex 0 is
 * the bottom left, 1 the top left and 2 the corner opposite 0.
 */
using System.Numerics;
using Ostrel.Engine;
using static Ostrel.Engine.Tests.Text.TextFixtures;

namespace Ostrel.Engine.Tests.Text;

public class TextMeshBuilderTests
{
    /// <summary>
    /// Arrange must come before the builder, which reads the placed glyphs. The default rect is
    /// centred on the origin and roomy enough for the short texts here.
    /// </summary>
    private static (TextLayout Layout, TextMeshBuilder Builder) Build(string text, TextLayoutSettings settings, Color color, float alpha = 1f, Rect? rect = null)
    {
        TextLayout layout = Prepared(text, settings, richText: true);
        layout.Arrange(settings, rect ?? new Rect(-500f, -500f, 1000f, 1000f));
        var builder = new TextMeshBuilder();
        builder.Build(layout, settings, color, alpha);
        return (layout, builder);
    }

    /// <summary>
    /// Groups are ordered by first use, not by run: B joins the group that A opened, and 本 the one
    /// that 日 opened, so five characters give three groups.
    /// </summary>
    [Fact]
    public void EachFallbackFontAndSpriteAssetGetsItsOwnGroupInOrderOfUse()
    {
        TextLayoutSettings settings = Settings(fontSize: 100f);
        var sheet = new SpriteAsset("emoji", new[] { new SpriteGlyph("1f600", new Rect(0f, 0f, 32f, 32f)) }, new Texture2D(64, 32));
        settings.SpriteAsset = sheet;

        (_, TextMeshBuilder builder) = Build("A<sprite=0>日B本", settings, Color.White);

        Assert.Equal(3, builder.GroupCount);
        Assert.Same(Latin, builder.Groups[0].Font);
        Assert.Equal(2, builder.Groups[0].QuadCount);
        Assert.Same(sheet, builder.Groups[1].Sprites);
        Assert.Equal(1, builder.Groups[1].QuadCount);
        // Vertex 2 is the far corner of the sprite: 32 of 64 pixels across and 32 of 32 up give
        // (0.5, 1).
        Assert.Equal(new Vector2(0.5f, 1f), builder.Groups[1].Uvs[2]);
        Assert.Same(Cjk, builder.Groups[2].Font);
        Assert.Equal(2, builder.Groups[2].QuadCount);

        // A text without fallback characters leaves the extra groups empty.
        TextLayout plain = Prepared("AB", settings);
        plain.Arrange(settings, new Rect(0f, 0f, 1000f, 1000f));
        // The same builder is used again. Groups may then hold more entries than GroupCount, and
        // those past the count must be empty.
        builder.Build(plain, settings, Color.White, 1f);
        Assert.Equal(1, builder.GroupCount);
        Assert.True(builder.Groups.Skip(1).All(g => g.IsEmpty));
    }

    /// <summary>
    /// Y grows upwards and the em is 36. The H is expected to be 0.6 to 0.8 em tall, about 21.6 to
    /// 28.8 units.
    /// </summary>
    [Fact]
    public void QuadsSitOnTheBaselineAndSampleInkedCells()
    {
        TextLayoutSettings settings = Settings(fontSize: 360f);
        (TextLayout layout, TextMeshBuilder builder) = Build("Hg", settings, Color.White);
        TextMeshData data = builder.Groups[0];
        GlyphAtlas atlas = Latin.Atlas;
        float baseline = layout.Lines[0].Baseline;

        Assert.Equal(8, data.Positions.Count);
        Assert.Equal(12, data.Indices.Count);
        // H stands on the baseline; g reaches below it.
        Assert.InRange(data.Positions[0].Y, baseline - 2f, baseline + 0.5f);
        // Vertex 4 is the bottom left of the second quad, the g.
        Assert.True(data.Positions[4].Y < baseline - 5f);
        Assert.InRange(data.Positions[1].Y - baseline, 0.6f * 36f, 0.8f * 36f);
        for (int q = 0; q < 2; q++)
        {
            // Texture coordinates times the atlas size give back the pixel cell. Counting covered
            // pixels in it shows that the quad points at a drawn glyph and not at an empty part of
            // the atlas.
            Vector2 min = data.Uvs[q * 4] * new Vector2(atlas.Width, atlas.Height);
            Vector2 max = data.Uvs[q * 4 + 2] * new Vector2(atlas.Width, atlas.Height);
            int ink = 0;
            for (int y = (int)min.Y; y < (int)max.Y; y++)
            {
                for (int x = (int)min.X; x < (int)max.X; x++)
                {
                    ink += atlas.CoverageAt(x, y) > 0 ? 1 : 0;
                }
            }
            Assert.True(ink > 20, $"quad {q} samples ink");
        }
    }

    /// <summary>
    /// Uses its own font asset, so that the atlas starts fresh and its growth does not depend on
    /// which tests ran before.
    /// </summary>
    [Fact]
    public void TextureCoordinatesMatchTheAtlasAfterItGrewDuringTheBuild()
    {
        FontFace face = FontFace.Load(Latin.Regular!.Path)!;
        var font = new FontAsset("growing", face);
        // An em of 100 with 62 different characters needs more room than the atlas starts with.
        TextLayoutSettings settings = Settings(fontSize: 1000f);
        settings.Font = font;
        const string text = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

        (_, TextMeshBuilder builder) = Build(text, settings, Color.White, rect: new Rect(0f, 0f, 100000f, 1000f));

        Assert.True(font.Atlas.Version > 0, "the atlas grew");
        foreach (Vector2 uv in builder.Groups[0].Uvs)
        {
            float x = uv.X * font.Atlas.Width;
            float y = uv.Y * font.Atlas.Height;
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
            // Glyph cells have whole-pixel edges, so coordinates scaled by the final atlas size
            // must come out whole.
            Assert.Equal(MathF.Round(x), x, 2);
            Assert.Equal(MathF.Round(y), y, 2);
        }
    }

    /// <summary>
    /// The colour's alpha and the label's alpha multiply: 0.5 * 0.5 = 0.25. A colour tag replaces
    /// the red, green and blue, and its own alpha, 0x80 or 128/255, is multiplied in. Sprites stay
    /// white and take only the alpha.
    /// </summary>
    [Fact]
    public void VertexColoursTakeTheTextColourTagColoursAndAlpha()
    {
        TextLayoutSettings settings = Settings(fontSize: 100f);
        var sheet = new SpriteAsset("emoji", new[] { new SpriteGlyph("1f600", new Rect(0f, 0f, 32f, 32f)) }, new Texture2D(32, 32));
        settings.SpriteAsset = sheet;
        var color = new Color(0.2f, 0.4f, 0.6f, 0.5f);

        (TextLayout layout, TextMeshBuilder builder) = Build("a<color=#FF000080>b</color><sprite=0>", settings, color, alpha: 0.5f);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f).ToColor32(), builder.Groups[0].Colors[0]);
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f * 0.25f).ToColor32(), builder.Groups[0].Colors[4]);
        Assert.Equal(new Color(1f, 1f, 1f, 0.25f).ToColor32(), builder.Groups[1].Colors[0]);

        // Recolouring needs no new arrangement, but it still has to find the tag again: b stays
        // red with alpha 128, and the vertex count does not change.
        builder.RebuildColors(layout, Color.White, 1f);
        Assert.Equal(new Color32(255, 255, 255, 255), builder.Groups[0].Colors[0]);
        Assert.Equal(new Color32(255, 0, 0, 128), builder.Groups[0].Colors[4]);
        Assert.Equal(builder.Groups[0].Positions.Count, builder.Groups[0].Colors.Count);
    }

    /// <summary>
    /// Compares the same letter upright and slanted. The top left moves right at an unchanged
    /// height, while the bottom left hardly moves. The underline is a second quad in the same font
    /// group, so it needs no material of its own.
    /// </summary>
    [Fact]
    public void ItalicSlantsTheTopAndUnderlineAddsABar()
    {
        TextLayoutSettings settings = Settings(fontSize: 100f);

        (_, TextMeshBuilder upright) = Build("l", settings, Color.White);
        (_, TextMeshBuilder slanted) = Build("<i><u>l</u></i>", settings, Color.White);

        Vector3[] a = upright.Groups[0].Positions.ToArray();
        Vector3[] b = slanted.Groups[0].Positions.ToArray();
        Assert.Equal(a[1].Y, b[1].Y, 3);
        Assert.True(b[1].X > a[1].X + 1f, "top-left moves right");
        Assert.True(b[0].X < a[0].X + 0.5f, "bottom-left stays below the baseline's slant");
        Assert.Equal(2, slanted.Groups[0].QuadCount);
    }
}
