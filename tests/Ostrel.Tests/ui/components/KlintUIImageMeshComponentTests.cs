/*
 * Tests how image props end up on a scene node: which node kind is chosen, which material variant
 * is used, and which values are written at mount and on update. Mount renders a real tree and
 * steps the harness until the image is visible, so the assertions see a finished mount. Several
 * tests compare material instances: Materials.Get hands back the same object for the same
 * arguments, so asking again with the expected arguments shows which variant the component took.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Components;

public class KlintUIImageMeshComponentTests
{
    /// <summary>
    /// Each call makes its own root node and render tree, so a test can mount a second image beside
    /// the first. The component and its node appear only after some steps; until then the
    /// null-conditional chain yields null, which does not equal true.
    /// </summary>
    private static KlintUIImageMeshComponent Mount(UITestHarness harness, KlintUIImageMeshComponent.Props props)
    {
        var system = harness.System;
        var root = KlintUISystem.CreateElement<KlintUIImageMeshComponent>("image", props);
        system.RenderTree(system.CreateRenderTree(new SceneNode("UI root")), root);
        harness.StepUntil(() => root.component?.GetSceneNode()?.GetComponent<AlphaWrapper>()?.visible == true);
        return (KlintUIImageMeshComponent)root.component!;
    }

    /// <summary>
    /// The caller owns the returned harness and disposes it through its using declaration.
    /// </summary>
    private static UITestHarness Started()
    {
        var harness = new UITestHarness();
        harness.StartUI();
        return harness;
    }

    private static Material Base() => ImageMeshTests.UiMaterial("base");

    /// <summary>
    /// Two independent choices give the four kinds: a slice rect selects the nine-slice mesh, and a
    /// handler adds a collider. A global handler is enough for the latter.
    /// </summary>
    [Theory]
    [InlineData(false, false, EngineComponentType.IMAGE_MESH)]
    [InlineData(false, true, EngineComponentType.IMAGE_MESH_WITH_COLLIDER)]
    [InlineData(true, false, EngineComponentType.NSIMAGE_MESH)]
    [InlineData(true, true, EngineComponentType.NSIMAGE_MESH_WITH_COLLIDER)]
    public void TheNodeKindFollowsTheSliceRectAndTheHandlers(bool nineSlice, bool handler, EngineComponentType kind)
    {
        using var harness = Started();
        var props = new KlintUIImageMeshComponent.Props { material = Base() };
        if (nineSlice)
        {
            props.sliceRect = new Rect(0.3f, 0.3f, 0.4f, 0.4f);
        }
        if (handler)
        {
            props.globalClickUpEvent = (_, _) => { };
        }
        var component = Mount(harness, props);
        Assert.Equal(kind, component.ComponentTypeFor(props));
        Assert.Equal(kind, component.nativeComponent!.type);
    }

    [Fact]
    public void MountWritesEverythingThroughAVariantAndPropertyOverrides()
    {
        using var harness = Started();
        var texture = new Texture2D(8, 8);
        var props = new KlintUIImageMeshComponent.Props
        {
            material = Base(),
            texture = texture,
            color = new Color(1f, 0f, 0f, 1f),
            uvRect = new Rect(0.5f, 0f, 0.5f, 1f),
            curved = true,
            curvedDistance = 30f,
            enableCurvingShader = true,
            materialProperties = new Dictionary<string, object> { ["_Width"] = 7f },
        };
        var component = Mount(harness, props);
        var mesh = ((KlintUIImageMeshComponent.State)component.GetState()!).imageMesh!;

        Assert.Same(component.GetSceneNode()!.GetComponent<ImageMesh>(), mesh);
        Assert.Equal(props.color, mesh.TintColor);
        Assert.Equal(props.uvRect, mesh.GetUv());
        Assert.Same(texture, mesh.GetTexture());
        Assert.True(mesh.curved);
        Assert.Equal(30f, mesh.curvedDistance);
        var material = mesh.MeshRenderer!.SharedMaterial!;
        // The material in the props is left alone; the renderer gets a cached variant with queue
        // 3000 and curving on.
        Assert.NotSame(props.material, material);
        Assert.True(material.IsKeywordEnabled("CURVING_ON"));
        Assert.Same(Materials.Get(props.material, 3000, null, true, MaterialModifier.NONE), material);
        // The property block is read after one more step, and it carries the extra property as
        // well as the texture.
        harness.Step();
        Assert.Equal(7f, mesh.MeshRenderer.PropertyBlock!.GetFloat("_Width"));
        Assert.Same(texture, mesh.MeshRenderer.PropertyBlock.GetTexture(ImageMesh.MAIN_TEX_PROPERTY));
    }

    /// <summary>
    /// Both ends of the range are valid, so 0 and 5000 are kept, while -1 and 5001 fall back to
    /// 3000. The parameter named layer is the expected render queue.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5000, 5000)]
    [InlineData(5001, 3000)]
    [InlineData(-1, 3000)]
    public void OnlyQueuesFromZeroToFiveThousandAreTaken(int renderQueue, int layer)
    {
        using var harness = Started();
        var props = new KlintUIImageMeshComponent.Props { material = Base(), renderQueue = renderQueue };
        var component = Mount(harness, props);
        var material = component.GetSceneNode()!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(Materials.Get(props.material, layer), material);
    }

    [Fact]
    public void StaticAtlasTexturesDrawFromTheAtlasWhateverTheUvRect()
    {
        using var harness = Started();
        var icon = new Texture2D(16, 16);
        // The atlas must know the icon before the mount, since the component looks its texture up
        // there. The small uvRect in the props is then replaced by the icon's place in the atlas.
        StaticAtlas.Instance.textures = new Texture2D?[] { new Texture2D(32, 32), icon };
        var props = new KlintUIImageMeshComponent.Props { material = Base(), texture = icon, uvRect = new Rect(0, 0, 0.1f, 0.1f) };
        var component = Mount(harness, props);
        var mesh = component.GetSceneNode()!.GetComponent<ImageMesh>()!;

        Assert.Same(StaticAtlas.Instance.Atlas, mesh.GetTexture());
        Assert.Equal(StaticAtlas.Instance.GetUvRectForTexture(icon), mesh.GetUv());
        Assert.Same(Materials.Get(props.material, 3000, null, false, MaterialModifier.STATIC_ATLAS), mesh.MeshRenderer!.SharedMaterial);
    }

    [Fact]
    public void AnUpdateIgnoringEverythingChangesOnlyLayerAlphaAndTheCurvingFields()
    {
        using var harness = Started();
        // The click handler makes this a collider kind, which the change of layer at the end
        // depends on.
        var props = new KlintUIImageMeshComponent.Props { material = Base(), texture = new Texture2D(4, 4), collidable = true };
        props.clickUpEvent = (_, _) => { };
        var component = Mount(harness, props);
        var mesh = component.GetSceneNode()!.GetComponent<ImageMesh>()!;
        var materialBefore = mesh.MeshRenderer!.SharedMaterial;
        var textureBefore = mesh.GetTexture();

        // Every ignored field gets a value that differs from the mounted one, so a write that
        // slips past its flag would be seen. The curving fields, atlas key and alpha have no such
        // flag here and must come through.
        var next = new KlintUIImageMeshComponent.Props(props)
        {
            material = ImageMeshTests.UiMaterial("other"),
            texture = new Texture2D(4, 4),
            color = new Color(0f, 1f, 0f, 1f),
            uvRect = new Rect(0, 0, 0.5f, 0.5f),
            materialProperties = new Dictionary<string, object> { ["_Width"] = 1f },
            ignoreColorUpdate = true,
            ignoreMaterialPropertiesUpdate = true,
            ignoreMaterialUpdate = true,
            ignoreTextureUpdate = true,
            ignoreUVUpdate = true,
            curved = true,
            curvedDistance = 12f,
            sharedTextureAtlasKey = "media_tile",
            alpha = 0.4f,
            enableCurvingShader = true,
        };
        component.MainThread_OnUpdate(props, next);

        // Curving was switched on in the new props, yet the variant is not exchanged: ignoring the
        // material update also holds back the curving keyword.
        Assert.Same(materialBefore, mesh.MeshRenderer.SharedMaterial);
        Assert.Same(textureBefore, mesh.GetTexture());
        Assert.Equal(Color.White, mesh.TintColor);
        // The whole texture, as at mount, where no uvRect was given.
        Assert.Equal(new Rect(0, 0, 1, 1), mesh.GetUv());
        Assert.False(mesh.GetPropertyBlock()!.HasFloat("_Width"));
        Assert.True(mesh.curved);
        Assert.Equal(12f, mesh.curvedDistance);
        Assert.Equal("media_tile", mesh.SharedTextureAtlasKey);
        Assert.Equal(0.4f, component.GetSceneNode()!.GetComponent<AlphaWrapper>()!.alpha);
        Assert.Equal(CurvingShaderHelper.CURVING_OBJECT_LAYER, component.GetSceneNode()!.Layer);
    }

    [Fact]
    public void APlainImageGivenASliceRectLaterAppliesNoImageValues()
    {
        using var harness = Started();
        var props = new KlintUIImageMeshComponent.Props { material = Base(), color = Color.White };
        var component = Mount(harness, props);
        // The new props ask for a nine-slice mesh, but the mounted node still carries a plain one.
        // The update finds no matching mesh, so the blue tint is not written and the node keeps
        // white.
        var next = new KlintUIImageMeshComponent.Props(props) { sliceRect = new Rect(0.3f, 0.3f, 0.4f, 0.4f), color = new Color(0, 0, 1, 1) };
        component.MainThread_OnUpdate(props, next);
        var mesh = component.GetSceneNode()!.GetComponent<ImageMesh>()!;
        Assert.IsNotType<NineSliceImageMesh>(mesh);
        Assert.Equal(Color.White, mesh.TintColor);
    }

    /// <summary>
    /// The NINE_SLICE variant needs both the shared background texture and exactly its own slice
    /// rect. The slice and border are also handed to the mesh.
    /// </summary>
    [Fact]
    public void TheBackgroundTextureWithItsOwnSliceGetsTheNineSliceVariant()
    {
        using var harness = Started();
        var background = Textures.Instance.nineSliceBg;
        var material = Base();
        var props = new KlintUIImageMeshComponent.Props
        {
            material = material,
            texture = background,
            sliceRect = Textures.NINE_SLICE_BG_RECT,
            border = new Vector2(12, 12),
        };
        var component = Mount(harness, props);
        var mesh = component.GetSceneNode()!.GetComponent<NineSliceImageMesh>()!;
        Assert.Same(Materials.Get(material, 3000, null, false, MaterialModifier.NINE_SLICE), mesh.MeshRenderer!.SharedMaterial);
        Assert.Equal(Textures.NINE_SLICE_BG_RECT, mesh.GetSlice());
        Assert.Equal(new Vector2(12, 12), mesh.GetBorder());

        // Only the slice rect differs from the first image; texture, border and material are
        // copied. That is enough to fall back to the variant without a modifier.
        var other = Mount(harness, new KlintUIImageMeshComponent.Props(props) { sliceRect = new Rect(0.25f, 0.25f, 0.5f, 0.5f) });
        Assert.Same(Materials.Get(material, 3000, null, false, MaterialModifier.NONE),
            other.GetSceneNode()!.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void AnImageWithoutMaterialLogsAndDrawsNothing()
    {
        // An image with a material is mounted first so that its node goes back to the pool with
        // traces of use. The second image has no material and must not show the old one.
        using var harness = Started();
        var first = Mount(harness, new KlintUIImageMeshComponent.Props { material = Base() });
        var node = first.GetSceneNode()!;
        // Rendering another root into the same tree unmounts the image and queues its node for
        // release.
        harness.System.RenderTree((KlintUISystem.KlintUISystemRenderTree)first.Element!.GetRenderTree()!, 
            KlintUISystem.CreateElement<KlintUICompositeComponent>("other", new KlintUIBaseComponent.Props()));
        // An empty release queue means the node has been returned and can be handed out again.
        harness.StepUntil(() => !EngineObject.IsAlive(first.GetSceneNode()) && harness.Pool.ReleaseQueueCount == 0);

        var second = Mount(harness, new KlintUIImageMeshComponent.Props { texture = new Texture2D(4, 4) });
        // Proves that the pooled node was really reused; with a fresh node the missing material
        // below would say nothing about leftovers.
        Assert.Same(node, second.GetSceneNode());
        Assert.Null(node.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.True(harness.Log.Contains("has no material"));
    }
}
