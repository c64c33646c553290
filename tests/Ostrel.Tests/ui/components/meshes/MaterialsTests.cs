/*
 * Tests the catalogue that turns a base material, a layer number, stencil values, a curved flag
 * and modifiers into a cached variant with its own render queue. The constructor resets the engine
 * and builds a catalogue with two base materials, which the tests then query through GetMaterial.
 * Queue numbers are given out in the order in which new variants are first requested, so the order
 * of calls inside a test decides the numbers it expects. The last test makes its own catalogue and
 * goes through the static entry points.
 */
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class MaterialsTests
{
    private readonly Material simple;
    private readonly Material tile;
    private readonly Materials materials;

    public MaterialsTests()
    {
        EngineRuntime.Reset(new ManualClock());
        simple = new Material(new Shader("UI")) { Name = "SimpleTexture" };
        tile = new Material(new Shader("UI")) { Name = "GridMediaTile" };
        materials = new SceneNode("Materials").AddComponent<Materials>();
        // The base textures are assigned after the component joins an active node; the last test
        // covers the other order, with the texture set before activation.
        materials.SimpleTexture = simple;
        materials.GridMediaTile = tile;
    }

    [Fact]
    public void EveryLayerStartsWithThePlainAndCurvedSimpleTexture()
    {
        Material plain = materials.GetMaterial(simple, (int)RenderLayer.MAIN_FRONT)!;
        Material curved = materials.GetMaterial(simple, (int)RenderLayer.MAIN_FRONT, null, true)!;
        // The tile is the first other material in this layer, so it gets 3003: the plain and the
        // curved simple texture hold 3001 and 3002.
        Material next = materials.GetMaterial(tile, (int)RenderLayer.MAIN_FRONT)!;

        Assert.Equal(3001, plain.RenderQueue);
        Assert.Equal(3002, curved.RenderQueue);
        Assert.Equal(3003, next.RenderQueue);
        foreach (RenderLayer layer in Materials.LAYERS)
        {
            Assert.Equal((int)layer, materials.GetMaterial(simple, (int)layer)!.RenderQueue);
            Assert.Equal((int)layer + 1, materials.GetMaterial(simple, (int)layer, null, true)!.RenderQueue);
        }
        // LAYERS must list the enum's values in ascending order, with none left out, or the loop
        // above would miss a layer.
        Assert.Equal(Enum.GetValues<RenderLayer>().Order(), Materials.LAYERS);
    }

    [Fact]
    public void VariantsAreCachedByDefinition()
    {
        Material first = materials.GetMaterial(tile, 3201, null, false, MaterialModifier.NINE_SLICE)!;

        Assert.Same(first, materials.GetMaterial(tile, 3201, null, false, MaterialModifier.NINE_SLICE));
        Material otherModifier = materials.GetMaterial(tile, 3201, null, false, MaterialModifier.STATIC_ATLAS)!;
        Material curved = materials.GetMaterial(tile, 3201, null, true, MaterialModifier.NINE_SLICE)!;
        // A new modifier or the curved flag makes a new variant, which takes the next free queue:
        // +1 for the second definition, +2 for the third.
        Assert.Equal(first.RenderQueue + 1, otherModifier.RenderQueue);
        Assert.Equal(first.RenderQueue + 2, curved.RenderQueue);

        var three = new StencilParams(3f, StencilCompare.Equal, StencilOperation.Keep);
        Material stenciled = materials.GetMaterial(tile, 3201, three)!;
        // Floats near 3 lie about 0.00000024 apart, so 3.0000001f is the same value as 3f and
        // finds the cached variant, whereas 3.01f is a different stencil id.
        Assert.Same(stenciled, materials.GetMaterial(tile, 3201, three with { stencilId = 3.0000001f }));
        Assert.NotSame(stenciled, materials.GetMaterial(tile, 3201, three with { stencilId = 3.01f }));
        Assert.NotSame(stenciled, materials.GetMaterial(tile, 3201, three with { stencilOp = StencilOperation.Replace }));
        Assert.NotSame(stenciled, materials.GetMaterial(tile, 3201));

        Assert.Null(materials.GetMaterial(null, 3201));
    }

    [Fact]
    public void VariantCarriesItsNameKeywordsAndStencilState()
    {
        var mask = new StencilParams(1f, StencilCompare.Always, StencilOperation.Replace);

        Material variant = materials.GetMaterial(tile, 3201, mask, true, MaterialModifier.NINE_SLICE | MaterialModifier.STATIC_ATLAS)!;

        // The name lists only the parts in use, and the modifiers appear as the number of the
        // combined flags, 6 for these two. A whole stencil id prints without decimals, a
        // fractional one as 2.5.
        Assert.Equal("GridMediaTile (Layer: 3201) (Stencil: 1, Always, Replace) (Curved) (Mod: 6)", variant.Name);
        Assert.True(variant.IsKeywordEnabled("STENCIL_ON"));
        Assert.True(variant.IsKeywordEnabled("CURVING_ON"));
        Assert.Equal(10f, variant.GetFloat("_CurvingRadius"));
        Assert.Equal(new StencilState(true, 1, StencilCompare.Always, StencilOperation.Replace), variant.GetStencilState());
        Assert.Equal("GridMediaTile (Layer: 3201) (Stencil: 2.5, Equal, Keep)",
            materials.GetMaterial(tile, 3201, new StencilParams(2.5f, StencilCompare.Equal, StencilOperation.Keep))!.Name);

        Material plain = materials.GetMaterial(tile, 3201)!;
        Assert.Equal("GridMediaTile (Layer: 3201)", plain.Name);
        Assert.Empty(plain.EnabledKeywords);
        Assert.False(plain.GetStencilState().Enabled);
        // The variant is a copy: naming it and switching on its keywords must leave the shared
        // base material untouched.
        Assert.Equal("GridMediaTile", tile.Name);
        Assert.Empty(tile.EnabledKeywords);
    }

    [Fact]
    public void QueuesRunOnPastTheirLayerAndStopAtTheMaximum()
    {
        // Nothing has been made in layer 3050 yet, so the first variant gets the layer number
        // itself and the second one 3051.
        Material unnamed = materials.GetMaterial(tile, 3050)!;
        Assert.Equal(3050, unnamed.RenderQueue);
        Assert.Equal(3051, materials.GetMaterial(tile, 3050, null, true)!.RenderQueue);

        Material last = materials.GetMaterial(tile, 4999)!;
        Assert.Equal(4999, last.RenderQueue);
        Assert.Equal(5000, materials.GetMaterial(tile, 4999, null, true)!.RenderQueue);
        // This third variant of layer 4999 would come to 5001, but queues are capped at 5000, so
        // it shares that number with the curved one.
        Assert.Equal(5000, materials.GetMaterial(tile, 4999, null, false, MaterialModifier.TEXT_SPRITE)!.RenderQueue);
    }

    [Fact]
    public void CatalogueSetUpBeforeWakingMakesTheLayerVariantsAtOnce()
    {
        // The second reset drops the constructor's catalogue, so that Instance can only be the one
        // built here. The inactive node keeps the component from waking until its texture is set.
        EngineRuntime.Reset(new ManualClock());
        var node = new SceneNode("Materials");
        node.SetActive(false);
        var catalogue = node.AddComponent<Materials>();
        catalogue.SimpleTexture = simple;

        node.SetActive(true);

        Assert.Same(catalogue, Materials.Instance);
        // 3003 for the first tile shows that the two simple-texture variants of the layer already
        // existed before anything was requested.
        Assert.Equal(3003, Materials.Get(tile, (int)RenderLayer.MAIN_FRONT)!.RenderQueue);
        Assert.Equal(2001, Materials.Get(simple, (int)RenderLayer.OPAQUE, null, true)!.RenderQueue);
    }
}
