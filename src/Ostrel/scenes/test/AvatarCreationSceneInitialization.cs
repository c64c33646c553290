using Ostrel.App;
using Ostrel.Avatar;
using Ostrel.Screens;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>The avatar creation screen by itself, with the reticle following its controls as in the main scene.</summary>
public sealed class AvatarCreationSceneInitialization : BaseTestSceneInitialization<AvatarCreationSceneInitialization>
{
    public const string AVATAR_CREATION_ELEM_NAME = "AvatarCreation";

    protected override void SceneStartup()
    {
        base.SceneStartup();
        _ = Textures.Instance;
        _ = AvatarBuilder.Instance;
        var props = new KlintUIBaseComponent.Props
        {
            globalHoverOnEvent = (_, args) => OstrelMainSceneInitialization.HoverOn(args.Targets),
            globalHoverOffEvent = (_, args) => OstrelMainSceneInitialization.HoverOff(args.Targets),
            globalClickDownEvent = (_, _) => KlintUISystem.RunOnMainThread(() => OstrelMainSceneReferences.Instance.reticle?.CancelLongGaze()),
        };
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(props));
    }

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        public override List<KlintUIElement>? Render(Props? props) =>
        [
            KlintUISystem.CreateElement<AvatarCreationRouteComponent>(AVATAR_CREATION_ELEM_NAME,
                new KlintRouteHandler.Props { sizeDelta = System.Numerics.Vector2.Zero }),
        ];
    }
}
