/*
 * Checks ImageMesh and NineSliceImageMesh from setter to rendered state. A test builds a node with
 * ImageNode, sets properties, steps the UITestHarness so that the components update, and then
 * reads the mesh, the renderer and its property block. Most changes show up after a step, while
 * clearing, removing properties and ReplaceUnsafe are checked straight after the call. Alpha
 * matters throughout, because a mesh whose alpha has not arrived yet keeps its renderer off.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Services;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class ImageMeshTests
{
    /// <summary>
    /// Counts releases, so that a test can tell a texture handed back once from one handed back
    /// twice or not at all.
    /// </summary>
    private sealed class CountingHandle : ITextureHandle
    {
        public int Releases;
        public void Release() => Releases++;
    }

    /// <summary>
    /// Puts both anchors on one point, so that SizeDelta is the size itself and needs no parent.
    /// The same point serves as pivot and so decides where the quad lies around the node's origin.
    /// The rect is set up before the mesh component is added.
    /// </summary>
    internal static T ImageNode<T>(Vector2 size, Vector2? anchor = null) where T : ImageMesh, new()
    {
        var node = new SceneNode("image");
        var rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        return node.AddComponent<T>();
    }

    /// <summary>
    /// Makes a new instance on each call, so tests can tell materials apart by reference.
    /// </summary>
    internal static Material UiMaterial(string name = "ui") => new(new Shader("UI", 3000)) { Name = name };

    [Fact]
    public void APlainQuadIsSlicedEveryFiftyUnitsWithFourUvChannels()
    {
        using var harness = new UITestHarness();
        var image = ImageNode<ImageMesh>(new Vector2(120, 40));
        var texture = new Texture2D(64, 32);
        image.SetTexture(texture);
        image.SetUv(new Rect(0.25f, 0.5f, 0.5f, 0.25f));
        image.alpha = 1f;
        harness.Step();

        var mesh = image.Mesh!;
        // 120 / 50 rounds down to 2 slices, hence 3 columns of 2 vertices and 2 * 6 indices.
        Assert.Equal(2, image.GetNumOfMeshSliceX());
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(12, mesh.GetIndexSpan(0).Length);
        var positions = mesh.VertexData;
        // Vertices run up each column before moving right: 0 is bottom left, 3 the top of the
        // middle column, 5 top right.
        Assert.Equal(new Vector3(-60, -20, 0), positions[0]);
        Assert.Equal(new Vector3(0, 20, 0), positions[3]);
        Assert.Equal(new Vector3(60, 20, 0), positions[5]);
        // The middle of the uv rect across is 0.25 + 0.5 / 2 = 0.5, and its top is 0.5 + 0.25 =
        // 0.75.
        Assert.Equal(new Vector4(0.5f, 0.75f, 0, 0), mesh.UvData(0)[3]);
        // Channel 1 spans 0 to 1 over the quad whatever uv rect was set, so it gives the position
        // within the image.
        Assert.Equal(new Vector4(0.5f, 0f, 0, 0), mesh.UvData(1)[2]);
        Assert.Equal(new Vector4(0.5f, 1f, 0, 0), mesh.UvData(1)[3]);
        Assert.All(mesh.UvData(2).ToArray(), uv => Assert.Equal(new Vector4(0.25f, 0.5f, 0, 0), uv));
        // Channel 3 repeats the texture's size in pixels at each vertex.
        Assert.All(mesh.UvData(3).ToArray(), uv => Assert.Equal(new Vector4(64, 32, 0, 0), uv));
        Assert.Same(texture, image.MeshRenderer!.PropertyBlock!.GetTexture(ImageMesh.MAIN_TEX_PROPERTY));
    }

    [Fact]
    public void ANewTextureOfAnotherSizeReachesChannelThreeWithoutAResize()
    {
        using var harness = new UITestHarness();
        var image = ImageNode<ImageMesh>(new Vector2(120, 40));
        image.alpha = 1f;
        image.SetTexture(new Texture2D(64, 32));
        harness.Step();
        // The rect keeps its size here, so the texture change alone has to refresh the vertex
        // data.
        image.SetTexture(new Texture2D(128, 256));
        harness.Step();
        Assert.All(image.Mesh!.UvData(3).ToArray(), uv => Assert.Equal(new Vector4(128, 256, 0, 0), uv));
        image.SetTexture(null);
        harness.Step();
        // Without a texture the size falls back to zero instead of keeping the last one.
        Assert.All(image.Mesh!.UvData(3).ToArray(), uv => Assert.Equal(Vector4.Zero, uv));
    }

    /// <summary>
    /// Partial slices are dropped: 99 still gives 1, 100 gives 2, and 349 gives 6.
    /// </summary>
    [Theory]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(349, 6)]
    public void SliceCountIsOnePerFiftyUnitsOfWidth(float width, int slices)
    {
        using var harness = new UITestHarness();
        Assert.Equal(slices, ImageNode<ImageMesh>(new Vector2(width, 10)).GetNumOfMeshSliceX());
    }

    [Fact]
    public void TheRendererFollowsAlphaAndColoursCarryIt()
    {
        using var harness = new UITestHarness();
        var image = ImageNode<ImageMesh>(new Vector2(40, 40));
        harness.Step();
        // No alpha was set before this first step, so the renderer is still off.
        Assert.False(image.MeshRenderer!.Enabled);

        image.SetColor(new Color(1f, 0.5f, 0f, 0.5f));
        image.alpha = 0.5f;
        harness.Step();
        Assert.True(image.MeshRenderer.Enabled);
        // Alpha is multiplied into the vertex colour, 0.5 * 0.5 = 0.25, and the other channels
        // stay as set.
        Assert.All(image.Mesh!.ColorData.ToArray(), c => Assert.Equal(new Color(1f, 0.5f, 0f, 0.25f), c));

        image.alpha = 0f;
        harness.Step();
        Assert.False(image.MeshRenderer.Enabled);
    }

    [Fact]
    public void SettingTheSameValuesAgainLeavesTheMeshAlone()
    {
        using var harness = new UITestHarness();
        var image = ImageNode<ImageMesh>(new Vector2(40, 40));
        var texture = new Texture2D(4, 4);
        image.SetTexture(texture);
        image.SetColor(Color.White);
        image.alpha = 1f;
        image.SharedTextureAtlasKey = null;
        harness.Step();
        // The version serves as a change detector: if it is the same after a step, the mesh was
        // not written again.
        int version = image.Mesh!.Version;

        // The same texture counts as no change even though it comes with a new handle.
        image.SetTexture(texture, new CountingHandle());
        image.SetColor(new Color(1f, 1f, 1f, 1f));
        image.SetUv(new Rect(0, 0, 1, 1));
        image.alpha = 1f;
        image.SharedTextureAtlasKey = "";
        harness.Step();
        Assert.Equal(version, image.Mesh.Version);

        // A pivot change alone does not move the quad either.
        ((RectTransform)image.Node.Transform).Pivot = new Vector2(0f, 0f);
        harness.Step();
        Assert.Equal(version, image.Mesh.Version);
    }

    [Fact]
    public void APooledTextureGoesBackOnceWhenCleared()
    {
        using var harness = new UITestHarness();
        var image = ImageNode<ImageMesh>(new Vector2(40, 40));
        var handle = new CountingHandle();
        image.SetTexture(new Texture2D(4, 4), handle);
        // These values are set so that Clear has something to reset besides the texture.
        image.curved = true;
        image.SharedTextureAtlasKey = "profile";
        image.loadingUri = "https://example.invalid/p.jpg";

        image.Clear();
        // The second call finds no handle left to give back, which keeps the count at 1.
        image.Clear();

        Assert.Equal(1, handle.Releases);
        Assert.Null(image.GetTexture());
        Assert.False(image.curved);
        Assert.Null(image.SharedTextureAtlasKey);
        Assert.Null(image.loadingUri);

        // A texture that vanished under its handle is logged and still handed back.
        var second = new CountingHandle();
        var texture = new Texture2D(4, 4);
        image.SetTexture(texture, second);
        EngineRuntime.Destroy(texture);
        image.SetTexture(null);
        Assert.Equal(1, second.Releases);
        Assert.True(harness.Log.Contains("Texture should not be null"));
    }

    [Fact]
    public void AtlasImagesDrawEachTextureIntoANewCellWithTheirAtlasOwnMaterial()
    {
        using var harness = new UITestHarness();
        // The manager is shared through a static instance, so it is reset before the test to start
        // with empty atlases and again at the end to leave none behind.
        SharedTextureManager.ResetInstance();
        var manager = SharedTextureManager.Instance;
        manager.CreateSharedTexture("profile", 32, 32, 8);
        manager.CreateSharedTexture("avatar_option", 64, 64, 8);
        var material = UiMaterial();
        var profile = ImageNode<ImageMesh>(new Vector2(40, 40));
        var avatar = ImageNode<ImageMesh>(new Vector2(40, 40));
        // Both images get the same base material; the atlas key alone must lead them to different
        // derived materials.
        foreach (var (image, key) in new[] { (profile, "profile"), (avatar, "avatar_option") })
        {
            image.SetMaterial(material);
            image.SharedTextureAtlasKey = key;
            image.SetTexture(new Texture2D(8, 8));
            image.alpha = 1f;
        }
        harness.Step();

        var profileMaterial = profile.MeshRenderer!.SharedMaterial!;
        var avatarMaterial = avatar.MeshRenderer!.SharedMaterial!;
        Assert.Same(manager.GetTextureAtlas("profile"), profileMaterial.MainTexture);
        Assert.Same(manager.GetTextureAtlas("avatar_option"), avatarMaterial.MainTexture);
        // The atlas texture sits on the derived material, so this renderer needs no property
        // block.
        Assert.Null(profile.MeshRenderer.PropertyBlock);
        Rect firstCell = profile.GetUv();
        // A cell is one grid column wide in uv space, so 1 / width gives back the column count.
        Assert.Equal(manager.GetSharedTexture("profile")!.NumGridX, (int)MathF.Round(1f / firstCell.Width));

        // While an atlas key is in force the uv rect belongs to the cell, and a caller's rect does
        // not replace it.
        profile.SetUv(new Rect(0, 0, 1, 1));
        Assert.Equal(firstCell, profile.GetUv());
        profile.SetTexture(new Texture2D(8, 8));
        harness.Step();
        Assert.NotEqual(firstCell, profile.GetUv());
        // Two textures were drawn into this atlas, and the avatar's went to the other one, so the
        // counter here stands at 3.
        Assert.Equal(3, manager.GetSharedTexture("profile")!.NextSubtextureIndex);

        // Setting the base material again is no change; without the key the base comes back.
        profile.SetMaterial(material);
        Assert.Same(profileMaterial, profile.MeshRenderer.SharedMaterial);
        profile.SharedTextureAtlasKey = null;
        harness.Step();
        Assert.Same(material, profile.MeshRenderer.SharedMaterial);
        SharedTextureManager.ResetInstance();
    }

    [Fact]
    public void ANewMaterialEmptiesThePropertyBlockAndOverridesSurviveUntilThen()
    {
        using var harness = new UITestHarness();
        var image = ImageNode<ImageMesh>(new Vector2(40, 40));
        image.SetMaterial(UiMaterial("a"));
        image.SetFloat(Shader.PropertyToID("_Width"), 3f);
        harness.Step();
        Assert.Equal(3f, image.MeshRenderer!.PropertyBlock!.GetFloat("_Width"));

        // Takes effect without a step. The float override goes, but the main texture slot stays
        // filled, with plain white as no texture was set.
        image.RemoveMaterialPropertiesExceptTexture();
        Assert.False(image.MeshRenderer.PropertyBlock!.HasFloat("_Width"));
        Assert.Same(Texture2D.WhiteTexture, image.MeshRenderer.PropertyBlock.GetTexture(ImageMesh.MAIN_TEX_PROPERTY));

        image.SetFloat(Shader.PropertyToID("_Width"), 4f);
        // The override above belongs to the old material, so changing the material drops it,
        // although it was set just before.
        image.SetMaterial(UiMaterial("b"));
        harness.Step();
        Assert.False(image.MeshRenderer.PropertyBlock!.HasFloat("_Width"));
    }

    [Fact]
    public void ReplacingSwapsMaterialAndTextureAndSwappingBackRestoresThem()
    {
        using var harness = new UITestHarness();
        var image = ImageNode<ImageMesh>(new Vector2(40, 40));
        var original = UiMaterial("original");
        var texture = new Texture2D(4, 4);
        image.SetMaterial(original);
        image.SetTexture(texture);
        harness.Step();

        // With no material to swap in, the call reports false and hands back no previous material.
        Assert.False(image.ReplaceUnsafe(true, null, texture, out var none, out _));
        Assert.Null(none);

        var video = UiMaterial("video");
        var frame = new Texture2D(16, 8);
        // The swap reaches the renderer, the property block and the size in channel 3 at once,
        // with no step in between. The out values are what the caller must keep to undo it.
        Assert.True(image.ReplaceUnsafe(true, video, frame, out var prevMaterial, out var prevTexture));
        Assert.Same(video, image.MeshRenderer!.SharedMaterial);
        Assert.Same(frame, image.MeshRenderer.PropertyBlock!.GetTexture(ImageMesh.MAIN_TEX_PROPERTY));
        Assert.Equal(new Vector4(16, 8, 0, 0), image.Mesh!.UvData(3)[0]);

        // Passing the previous pair back restores both, and GetTexture then agrees with what is
        // drawn.
        Assert.True(image.ReplaceUnsafe(false, prevMaterial, prevTexture, out _, out _));
        Assert.Same(original, image.MeshRenderer.SharedMaterial);
        Assert.Same(texture, image.MeshRenderer.PropertyBlock!.GetTexture(ImageMesh.MAIN_TEX_PROPERTY));
        Assert.Same(texture, image.GetTexture());
    }

    [Fact]
    public void ACurvedQuadBendsAroundItsCentre()
    {
        using var harness = new UITestHarness();
        var image = ImageNode<ImageMesh>(new Vector2(200, 20));
        image.curved = true;
        image.curvedDistance = 100f;
        ((RectTransform)image.Node.Transform).SizeDelta = new Vector2(200, 10);
        harness.Step();

        var positions = image.Mesh!.VertexData;
        // A width of 200 gives 4 slices, so 5 columns of 2; index 4 is the bottom of the centre
        // column, which stays at depth 0.
        Assert.Equal(10, positions.Length);
        Assert.Equal(0f, positions[4].Z, 4);
        Assert.True(positions[0].Z < -10f);
        // Half the width is an arc of 100 at radius 100, or 1 radian, so the edge moves in from
        // 100 to 100 * sin(1), about 84.15.
        Assert.Equal(100f * MathF.Sin(1f), -positions[0].X, 3);
    }

    /// <summary>
    /// A border of 10 on a width of 100 gives -50, -40, 40, 50. In the second case two borders of
    /// 20 do not fit into 30, so both stop at the middle, 15. The third puts the pivot at the top
    /// left, so y runs from -100 to 0.
    /// </summary>
    [Theory]
    [InlineData(100, 40, 0.5f, 0.5f, 10, 10, new float[] { -50, -40, 40, 50 }, new float[] { -20, -10, 10, 20 })]
    [InlineData(30, 30, 0f, 0f, 20, 20, new float[] { 0, 15, 15, 30 }, new float[] { 0, 15, 15, 30 })]
    [InlineData(200, 100, 0f, 1f, 8, 8, new float[] { 0, 8, 192, 200 }, new float[] { -100, -92, -8, 0 })]
    public void NineSliceBandsKeepTheirBorderUntilTheyMeetAtTheCentre(float w, float h, float ax, float ay, float bx, float by,
        float[] columns, float[] rows)
    {
        using var harness = new UITestHarness();
        var image = ImageNode<NineSliceImageMesh>(new Vector2(w, h), new Vector2(ax, ay));
        image.SetBorder(new Vector2(bx, by));
        harness.Step();

        var positions = image.Mesh!.VertexData;
        Assert.Equal(16, positions.Length);
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                // Nine-slice vertices are numbered along a row first, unlike the plain quad, which
                // goes up its columns.
                Assert.Equal(new Vector3(columns[c], rows[r], 0), positions[4 * r + c]);
            }
        }
    }

    [Fact]
    public void NineSliceUvsFollowTheSliceAndTheBorderWaitsForAResize()
    {
        using var harness = new UITestHarness();
        var image = ImageNode<NineSliceImageMesh>(new Vector2(100, 100));
        image.SetSlice(new Rect(0.3f, 0.3f, 0.4f, 0.4f));
        image.SetBorder(new Vector2(10, 10));
        // The second frame applies the alpha the wrapper pushed in the first.
        harness.StepFrames(2);

        var mesh = image.Mesh!;
        // With 4 vertices per row, the first cell joins 0 and 1 to 4 and 5 above them, and the
        // next cell is shifted by one.
        Assert.Equal(new[] { 1, 0, 5, 5, 0, 4, 2, 1, 6, 6, 1, 5 }, mesh.GetIndexSpan(0)[..12].ToArray());
        Assert.Equal(new[] { 11, 10, 15, 15, 10, 14 }, mesh.GetIndexSpan(0)[^6..].ToArray());
        // Vertex 5 is row 1, column 1, the slice's lower left corner. Vertex 14 is row 3, column
        // 2, so u = 0.3 + 0.4 and v = 1; the sum may be off by float rounding, hence the
        // approximate check.
        Assert.Equal(new Vector4(0.3f, 0.3f, 0, 0), mesh.UvData(0)[5]);
        Assert.True(EngineMath.Approximately(new Vector4(0.7f, 1f, 0, 0), mesh.UvData(0)[14]));
        // The second uv channel that a plain quad fills stays empty here.
        Assert.Equal(0, mesh.UvData(1).Length);

        int version = mesh.Version;
        image.SetSlice(new Rect(0.3f, 0.3f, 0.4f, 0.4f));
        // A new border on its own does not rebuild the mesh, so column 1 stays at -50 + 10 = -40.
        image.SetBorder(new Vector2(20, 20));
        harness.Step();
        Assert.Equal(version, mesh.Version);
        Assert.Equal(-40f, mesh.VertexData[1].X);

        ((RectTransform)image.Node.Transform).SizeDelta = new Vector2(100, 60);
        // The resize rebuilds the mesh and picks up the waiting border: x = -50 + 20 = -30, and at
        // height 60 y = -30 + 20 = -10.
        harness.Step();
        Assert.Equal(-30f, mesh.VertexData[1].X);
        Assert.Equal(-10f, mesh.VertexData[4].Y);
    }

    [Fact]
    public void WrappersPushTheirAlphaIntoImageMeshesAndTextRenderers()
    {
        using var harness = new UITestHarness();
        var root = ImageNode<ImageMesh>(new Vector2(40, 40));
        // The wrapper is already on the node, as ImageNode adds none itself.
        root.Node.GetComponent<AlphaWrapper>()!.alpha = 0.5f;
        var textNode = new SceneNode("text");
        textNode.AddComponent<RectTransform>();
        textNode.Transform.SetParent(root.Node.Transform, false);
        var text = textNode.AddComponent<TextMeshRenderer>();
        textNode.AddComponent<AlphaWrapper>().alpha = 0.5f;
        var child = ImageNode<ImageMesh>(new Vector2(10, 10));
        // The child hangs below the text node, so its alpha has to pass through a node that has no
        // image mesh.
        child.Node.Transform.SetParent(textNode.Transform, false);

        harness.Step();
        Assert.Equal(0.5f, root.alpha);
        Assert.Equal(0.25f, text.Alpha);
        // Alpha multiplies down the tree: 0.5 at the root, 0.5 * 0.5 = 0.25 at the text, and the
        // child adds no fading of its own.
        Assert.Equal(0.25f, child.alpha);
        Assert.False(child.MeshRenderer!.Enabled);

        // The mesh applies what the wrappers pushed in its next update.
        harness.Step();
        Assert.True(child.MeshRenderer.Enabled);
        Assert.Equal(0.25f, child.Mesh!.ColorData[0].A);
    }
}
