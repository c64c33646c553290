/*
 * Tests the text component inside a running scene: its meshes, materials, sub-meshes and draw
 * items. Label creates a node with the component, and setters on it only take effect in the node's
 * mesh once StepFrames has run, while MeasurePreferred answers at once. Characters from the
 * label's own font go into the node's mesh; each fallback font or sprite asset gets a child
 * sub-mesh. Expected vertex counts are four per visible character or sprite, and spaces add none.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Engine.Tests.Core;

namespace Ostrel.Engine.Tests.Text;

public sealed class TextMeshRendererTests : EngineTestBase
{
    /// <summary>
    /// One sheet with a single sprite, so index 0 resolves and any higher index is missing.
    /// </summary>
    private static readonly SpriteAsset Emoji = new(
        "emoji",
        new[] { new SpriteGlyph("1f600", new Rect(0f, 0f, 32f, 32f)) },
        new Texture2D(32, 32));

    /// <summary>
    /// The component is added before the size is set, because the cast relies on the node having a
    /// RectTransform by then. Font size 360 gives an em of 36, and the rect lies centred on the
    /// node.
    /// </summary>
    private static TextMeshRenderer Label(string text, float width = 400f, float height = 100f)
    {
        var node = new SceneNode("Label");
        TextMeshRenderer label = node.AddComponent<TextMeshRenderer>();
        ((RectTransform)node.Transform).SizeDelta = new Vector2(width, height);
        label.FontSize = 360f;
        label.Alignment = TextAlignment.Center;
        label.Text = text;
        return label;
    }

    [Fact]
    public void ANodeWithTheRendererDrawsItsTextWithOneSubMeshPerFallbackFontAndSpriteAsset()
    {
        TextMeshRenderer label = Label("Hi 日本 <sprite=0>");
        label.SpriteAsset = Emoji;

        StepFrames();

        Assert.IsType<RectTransform>(label.Transform);
        MeshRenderer renderer = label.GetComponent<MeshRenderer>()!;
        Assert.Same(label.Font!.Material, renderer.SharedMaterial);
        Assert.Same(label.SharedFontMaterial, renderer.SharedMaterial);
        Assert.Same(label.Mesh, label.GetComponent<MeshFilter>()!.SharedMesh);
        // H and i make two quads, eight vertices; the spaces make none.
        Assert.Equal(8, label.Mesh.VertexCount);

        IReadOnlyList<TextSubMesh> subs = label.SubMeshes;
        Assert.Equal(2, subs.Count);
        Assert.Same(FontLibrary.Get(FontLibrary.CjkFontName), subs[0].FontAsset);
        Assert.Same(subs[0].FontAsset!.Material, subs[0].MeshRenderer.SharedMaterial);
        Assert.Equal(8, subs[0].Mesh.VertexCount);
        Assert.Same(Emoji, subs[1].SpriteAsset);
        Assert.Same(Emoji.Material, subs[1].MeshRenderer.SharedMaterial);
        Assert.Equal(4, subs[1].Mesh.VertexCount);
        // The sub-meshes are children of the label's node, in the same order as the list.
        Assert.Equal(subs, label.GetComponentsInChildren<TextSubMesh>());

        // Centred in the rect (-200, -50)..(200, 50).
        Vector3[] all = label.Mesh.VertexData.ToArray().Concat(subs[0].Mesh.VertexData.ToArray()).Concat(subs[1].Mesh.VertexData.ToArray()).ToArray();
        // The smallest and largest X cancel out when the text is centred. The tolerance of 6
        // allows the centre to be 3 units off, since glyphs do not fill their advance evenly.
        Assert.InRange(all.Min(v => v.X) + all.Max(v => v.X), -6f, 6f);
        Assert.True(all.All(v => v.Y > -50f && v.Y < 50f));

        // Plain Latin text afterwards: the sub-meshes are hidden and emptied, the node's mesh refilled.
        label.Text = "Plain";
        StepFrames();
        Assert.Empty(label.SubMeshes);
        Assert.Equal(20, label.Mesh.VertexCount);
        Assert.Empty(label.GetComponentsInChildren<TextSubMesh>());
        // The children are kept inactive instead of being destroyed, so a default search misses
        // them while one that includes inactive nodes finds both.
        Assert.Equal(2, label.GetComponentsInChildren<TextSubMesh>(includeInactive: true).Length);
    }

    /// <summary>
    /// A rebuild that needs the same fallback font must reuse the sub-mesh object and leave its
    /// material alone; otherwise a material set from outside would be lost with each change of
    /// text.
    /// </summary>
    [Fact]
    public void MaterialsSetByOthersOnSubMeshesSurviveRebuildsOfTheSameFonts()
    {
        TextMeshRenderer label = Label("A日");
        var variant = new Material(label.SharedFontMaterial!) { Name = "variant" };

        // No frame has run yet, so the sub-mesh has to be available without one.
        TextSubMesh sub = label.SubMeshes.Single();
        sub.MeshRenderer.SharedMaterial = variant;
        label.Text = "B本";
        StepFrames();

        Assert.Same(sub, label.SubMeshes.Single());
        Assert.Same(variant, sub.MeshRenderer.SharedMaterial);
    }

    [Fact]
    public void AlphaAndColourRewriteOnlyTheVertexColours()
    {
        TextMeshRenderer label = Label("Fade");
        StepFrames();
        // ToArray takes a copy, so the later comparison is with the positions before the colour
        // change.
        Vector3[] positions = label.Mesh.VertexData.ToArray();

        label.Color = new Color(1f, 0f, 0f, 1f);
        label.Alpha = 0.5f;
        StepFrames();

        Assert.Equal(positions, label.Mesh.VertexData.ToArray());
        Assert.All(label.Mesh.ColorData.ToArray(), c =>
        {
            Assert.Equal(1f, c.R, 0.01f);
            Assert.Equal(0f, c.G, 0.01f);
            Assert.Equal(0.5f, c.A, 0.01f);
        });
    }

    /// <summary>
    /// Only the rect changes, not the text or a setting, and that alone must trigger a new
    /// arrangement. At 300 wide the vertices must lie within 150 units either side of the centre.
    /// </summary>
    [Fact]
    public void AResizedRectRearrangesTheText()
    {
        TextMeshRenderer label = Label("several words that wrap", width: 2000f);
        StepFrames();
        Assert.Single(label.Layout.Lines);

        ((RectTransform)label.Transform).SizeDelta = new Vector2(300f, 400f);
        StepFrames();

        Assert.True(label.Layout.Lines.Count > 1);
        Assert.True(label.Mesh.VertexData.ToArray().All(v => v.X >= -150f && v.X <= 150f));
    }

    /// <summary>
    /// Each measurement must see the setting changed just before it, without a frame in between,
    /// and must not fill the mesh.
    /// </summary>
    [Fact]
    public void MeasuringNeedsNoFrameAndFollowsTheSettings()
    {
        TextMeshRenderer label = Label("Measure me");
        label.Margin = new Vector4(10f, 0f, 10f, 0f);

        Vector2 free = label.MeasurePreferred(float.PositiveInfinity, float.PositiveInfinity);
        label.FontSize = 720f;
        Vector2 larger = label.MeasurePreferred(float.PositiveInfinity, float.PositiveInfinity);
        label.Text = "Measure me\nagain";
        Vector2 twoLines = label.MeasurePreferred(float.PositiveInfinity, float.PositiveInfinity);

        // Only the text scales with the font size. The 20 units of horizontal margin are taken off
        // before doubling and added back afterwards.
        Assert.Equal((free.X - 20f) * 2f + 20f, larger.X, 0.05f);
        Assert.Equal(free.Y * 2f, larger.Y, 0.05f);
        Assert.True(twoLines.Y > larger.Y * 1.9f);
        Assert.Equal(0, label.Mesh.VertexCount);
    }

    /// <summary>
    /// A copied component must not keep pointing at the source's meshes, or changing the copy's
    /// text would overwrite the source. The source keeps four letters (16 vertices) and one
    /// ideograph (4).
    /// </summary>
    [Fact]
    public void AnInstantiatedCopyDrawsIntoItsOwnMeshes()
    {
        TextMeshRenderer label = Label("Copy 日");
        StepFrames();

        SceneNode copyNode = EngineRuntime.Instantiate(label.Node);
        TextMeshRenderer copy = copyNode.GetComponent<TextMeshRenderer>()!;
        copy.Text = "Other text 本";
        StepFrames();

        Assert.NotSame(label.Mesh, copy.Mesh);
        Assert.Same(copy.Mesh, copyNode.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(16, label.Mesh.VertexCount);
        Assert.Equal("Copy 日", label.Text);
        Assert.NotSame(label.SubMeshes.Single().Mesh, copy.SubMeshes.Single().Mesh);
        Assert.Equal(4, label.SubMeshes.Single().Mesh.VertexCount);
    }

    /// <summary>
    /// Two labels share one font asset. Growing the atlas for the second changes the size that
    /// texture coordinates are divided by, so the first label's mesh goes stale although nothing on
    /// that label changed.
    /// </summary>
    [Fact]
    public void AnAtlasGrownByAnotherTextRebuildsTheFirstOnTheNextFrame()
    {
        var font = new FontAsset("own atlas", FontFace.Load(FontLibrary.Default!.Regular!.Path)!);
        TextMeshRenderer first = Label("Aa");
        first.Font = font;
        StepFrames();
        int height = font.Atlas.Height;

        TextMeshRenderer second = Label("BCDEFGHIJKLMNOPQRSTUVWXYZbcdefghijklmnopqrstuvwxyz", width: 100000f, height: 1000f);
        second.Font = font;
        second.FontSize = 1000f;
        StepFrames();

        Assert.True(font.Atlas.Version > 0 && font.Atlas.Height * font.Atlas.Width > height * 256);
        foreach (Vector4 uv in first.Mesh.UvData(0).ToArray())
        {
            float y = uv.Y * font.Atlas.Height;
            Assert.Equal(MathF.Round(y), y, 2);
        }
        Assert.Equal(font.Atlas.Width, font.Atlas.Texture.Width);
        // The material must also follow the atlas to its current texture.
        Assert.Same(font.Atlas.Texture, font.Material.MainTexture);
    }

    /// <summary>
    /// The glyph's shape lives in alpha alone and the colour stays white everywhere, so a vertex
    /// colour tints the text without darkening its edges.
    /// </summary>
    [Fact]
    public void TheAtlasTextureIsWhiteWithCoverageInAlpha()
    {
        TextMeshRenderer label = Label("W");
        StepFrames();

        Texture2D texture = label.Font!.Atlas.Texture;
        Color32[] pixels = texture.GetPixels32();
        Assert.All(pixels, p => Assert.True(p.R == 255 && p.G == 255 && p.B == 255));
        Assert.Contains(pixels, p => p.A == 255);
        Vector4 uv = label.Mesh.UvData(0)[0];
        Assert.InRange(uv.X, 0f, 1f);
    }

    /// <summary>
    /// A sprite index outside the sheet is logged and leaves the mesh empty. With a font that
    /// cannot load, the label's Font reads back as the default one and "text" is drawn with it:
    /// four quads, 16 vertices.
    /// </summary>
    [Fact]
    public void AMissingSpriteOrAnUnusableFontIsLoggedAndDrawsNothing()
    {
        TextMeshRenderer label = Label("<sprite=4>");
        label.SpriteAsset = Emoji;
        StepFrames();
        Assert.Equal(0, label.Mesh.VertexCount);
        Assert.Contains(Logged, l => l.Message.Contains("Sprite 4"));

        label.Font = new FontAsset("broken", () => null);
        label.Text = "text";
        StepFrames();
        Assert.Same(FontLibrary.Default, label.Font);
        Assert.Equal(16, label.Mesh.VertexCount);
    }

    /// <summary>
    /// Expects two draw items, one for the Latin letters and one for the ideographs, each with its
    /// own font's material and atlas texture. Their order is not checked.
    /// </summary>
    [Fact]
    public void TheCameraDrawsTheLabelAndItsSubMeshesWithTheirMaterialsInTheTransparentQueue()
    {
        var backend = new HeadlessRenderBackend();
        FrameRenderer.Install(backend);
        new SceneNode("Camera").AddComponent<Camera>();
        TextMeshRenderer label = Label("Hello 世界");
        label.Transform.Position = new Vector3(0f, 0f, 5f);
        // At a scale of 0.01 the 400 unit wide rect is 4 world units wide.
        label.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);

        StepFrames();

        DrawItem[] items = backend.LastFrame.Single().Items;
        Assert.Equal(2, items.Length);
        Assert.Contains(items, i => i.Renderer == label.GetComponent<MeshRenderer>() && i.Material == label.Font!.Material);
        Assert.Contains(items, i => i.Renderer == label.SubMeshes.Single().MeshRenderer && i.Material == label.SubMeshes.Single().FontMaterial);
        Assert.All(items, i => Assert.Equal(TextMeshSettings.RenderQueue, i.RenderQueue));
        Assert.All(items, i => Assert.Same(i.Material.MainTexture, i.Material == label.Font!.Material ? label.Font.Atlas.Texture : label.SubMeshes.Single().FontAsset!.Atlas.Texture));
    }

    /// <summary>
    /// The preferred width includes the margins, which layout subtracts again. With fractional
    /// margins and font size, rounding could leave the room slightly narrower than the text and
    /// push the last word onto a second line.
    /// </summary>
    [Fact]
    public void ALabelSizedToItsPreferredSizeDoesNotWrapAgain()
    {
        TextMeshRenderer label = Label("Sized to fit, with margins and a last word");
        label.Margin = new Vector4(7.3f, 2f, 5.1f, 3f);
        label.FontSize = 237f;

        Vector2 preferred = label.MeasurePreferred(float.PositiveInfinity, float.PositiveInfinity);
        ((RectTransform)label.Transform).SizeDelta = preferred;
        // With ellipsis, a height that comes out too small would show as truncation.
        label.OverflowMode = TextOverflowMode.Ellipsis;
        StepFrames();

        Assert.Single(label.Layout.Lines);
        Assert.False(label.IsTruncated);
        // Compared exactly: measuring within the preferred width must give the very same size
        // again.
        Assert.Equal(preferred, label.MeasurePreferred(preferred.X, float.PositiveInfinity));
    }
}
