using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>The ReactionWheel test scene; its component is not in this build yet.</summary>
public sealed class ReactionWheelSceneInitialization : BaseTestSceneInitialization<ReactionWheelSceneInitialization>
{
    protected override void SceneStartup()
    {
        base.SceneStartup();
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(DefaultRootProps()));
    }

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        public override List<KlintUIElement>? Render(Props? props) => [TestSceneNotice.Text(TestSceneNotice.NotAvailable("ReactionWheelModal"))];
    }
}
