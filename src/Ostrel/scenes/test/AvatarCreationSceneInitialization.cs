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
            // Size delta (0, 0), placed where the app's root places the screen: with no scale of its own the panel
            // would stand metres wide around the viewer.
            KlintUISystem.CreateElement<AvatarCreationRouteComponent>(AVATAR_CREATION_ELEM_NAME, AvatarCreationRouteComponent.RouteProps()),
        ];
    }
}
