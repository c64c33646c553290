/*
 * Shows four images that name the same shared atlas, three loading icons from the web and one
 * given no texture. SceneStartup renders AppRootViewComponent, whose Render collects the images as
 * children of one centred box.
 */
using Ostrel.Foundation;
using Ostrel.Screens;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>Three web icons drawn into one shared atlas, and a fourth image of that atlas with no picture.</summary>
public sealed class SharedTextureSceneInitialization : BaseTestSceneInitialization<SharedTextureSceneInitialization>
{
    public const string ATLAS_KEY = "image";

    protected override void SceneStartup()
    {
        base.SceneStartup();
        // Touched before the root is rendered, since the image loads answer through this executor.
        _ = MainThreadExecutor.Instance;
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(DefaultRootProps()));
    }

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        public override List<KlintUIElement>? Render(Props? props)
        {
            var box = new KlintUIContainerComponent.Props { flexStyle = TestSceneElements.CentredAbsoluteBox(200f, 200f) };
            // IconUris builds a new list on each read, so it is read once here. The loop needs at
            // least three entries; an entry may be null when no service is configured, and is
            // passed on as it is.
            IReadOnlyList<string?> icons = TestSceneContent.IconUris;
            for (int i = 0; i < 3; i++)
            {
                box.children.Add(KlintUISystem.CreateElement<AsyncImageMeshComponent>("Image" + i, new AsyncImageMeshComponent.Props
                {
                    material = Materials.Instance.SimpleTexture,
                    flexStyle = new TesselNode { Width = TesselValue.Point(50f), Height = TesselValue.Point(50f) },
                    uri = icons[i],
                    sharedTextureAtlasKey = ATLAS_KEY,
                }));
            }
            // Shares only the atlas key and the size with the icons. Four tiles of 50 points fill
            // the 200 of the box exactly.
            KlintUIImageMeshComponent.Props empty = TestSceneElements.ImageProps(null);
            empty.flexStyle = new TesselNode { Width = TesselValue.Point(50f), Height = TesselValue.Point(50f) };
            empty.sharedTextureAtlasKey = ATLAS_KEY;
            box.children.Add(KlintUISystem.CreateElement<KlintUIImageMeshComponent>("Image3", empty));
            return [KlintUISystem.CreateElement<KlintUIContainerComponent>(box)];
        }
    }
}
