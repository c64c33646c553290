/*
 * Checks that BaseMaterials.Install fills the empty slots of a Materials component and keeps those
 * already set. It then looks for the shader properties, keyword and program files that the
 * installed materials need, and asks the catalogue for a variant to see that the properties carry
 * over.
 */
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class BaseMaterialsTests
{
    [Fact]
    public void Installing_fills_the_empty_slots_with_materials_carrying_the_properties_their_animators_drive()
    {
        EngineRuntime.Reset(new ManualClock());
        var materials = new SceneNode("Materials").AddComponent<Materials>();
        // This slot is filled before Install runs, so finding the same instance afterwards proves
        // that Install does not overwrite.
        var own = new Material(new Shader("UI")) { Name = "scene's own" };
        materials.GridMediaTile = own;

        BaseMaterials.Install(materials);

        Assert.Same(own, materials.GridMediaTile);
        Assert.True(materials.SimpleTexture!.HasProperty("_Progress"));
        Assert.True(materials.SimpleTexture.HasProperty("_OverlayColor"));
        // Zero alpha means the overlay starts out invisible until something drives its colour.
        Assert.Equal(0f, materials.SimpleTexture.GetColor("_OverlayColor").A);
        Assert.True(materials.LoadingThumbnail!.HasProperty("_HighlightProgress"));
        Assert.True(materials.GridCreatorTile!.HasProperty(StylesOstrel.FADE_RECT_PROPERTY));
        Assert.True(materials.VideoPlayerPreviewTile!.IsKeywordEnabled(BaseMaterials.VIDEO_KEYWORD));
        Assert.Equal(BaseMaterials.PROFILE_IMAGE_MASK_SHADER, materials.ProfileImageMask!.Shader.Name);
        foreach (Material? m in new[] { materials.SimpleTexture, materials.LoadingThumbnail, materials.ProfileImageMask, materials.GridNavTile })
        {
            // Goes from shader name to program path to resource; the name is passed as the message
            // so a failure tells which shader has no file.
            Assert.True(Resources.Exists(Shader.ProgramFilePath(m!.Shader.Name)), m.Shader.Name);
        }

        // The catalogue's variants copy the properties, so stencilled and curved panels keep the overlay.
        Material variant = materials.GetMaterial(materials.SimpleTexture, 2801, null, true)!;
        Assert.True(variant.HasProperty("_Progress"));
    }
}
