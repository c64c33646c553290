/*
 * Shows the unfilled like and share icons next to each other, each in its own container, to
 * exercise nested containers. SceneStartup runs the base start-up, then mounts
 * AppRootViewComponent, whose Render returns the whole tree.
 */
using System.Numerics;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>Two icons in nested containers under one container.</summary>
public sealed class AlphaWrapperSceneInitialization : BaseTestSceneInitialization<AlphaWrapperSceneInitialization>
{
    protected override void SceneStartup()
    {
        base.SceneStartup();
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(DefaultRootProps()));
    }

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        public override List<KlintUIElement>? Render(Props? props)
        {
            Textures textures = Textures.Instance;
            // The inner containers stand at x = -50 and x = 50, which is 100 apart and exactly one
            // icon's width, so the icons touch without overlapping. Both have z = 6, so neither is
            // in front.
            return
            [
                TestSceneElements.Container("Container", new KlintUIContainerComponent.Props(),
                    TestSceneElements.Container("ContainerLike", new KlintUIContainerComponent.Props { anchoredPosition3D = new Vector3(-50f, 0f, 6f) },
                        TestSceneElements.Image("Like", textures.likeIconUnfilled, new Vector2(100f, 100f))),
                    TestSceneElements.Container("ContainerShare", new KlintUIContainerComponent.Props { anchoredPosition3D = new Vector3(50f, 0f, 6f) },
                        TestSceneElements.Image("Share", textures.shareIconUnfilled, new Vector2(100f, 100f)))),
            ];
        }
    }
}
