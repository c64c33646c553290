/*
 * Mounts a single 200 by 200 image whose texture comes from a uri. SceneStartup runs the base
 * start-up, then renders AppRootViewComponent, whose only element is that image.
 */
using System.Numerics;
using Ostrel.Screens;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>One photo loaded from a web address, in its loading colour until it arrives.</summary>
public sealed class AsyncImageSceneInitialization : BaseTestSceneInitialization<AsyncImageSceneInitialization>
{
    protected override void SceneStartup()
    {
        base.SceneStartup();
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(DefaultRootProps()));
    }

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        /// <summary>
        /// Only describes the image; loading is left to AsyncImageMeshComponent, so this component
        /// keeps no loading state.
        /// </summary>
        public override List<KlintUIElement>? Render(Props? props) =>
        [
            KlintUISystem.CreateElement<AsyncImageMeshComponent>("AsyncImage", new AsyncImageMeshComponent.Props
            {
                material = Materials.Instance.SimpleTexture,
                sizeDelta = new Vector2(200f, 200f),
                uri = TestSceneContent.PhotoUri,
            }),
        ];
    }
}
