using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>The Room test scene; its component is not in this build yet.</summary>
public sealed class RoomSceneInitialization : BaseTestSceneInitialization<RoomSceneInitialization>
{
    protected override void SceneStartup()
    {
        base.SceneStartup();
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(DefaultRootProps()));
    }

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        public override List<KlintUIElement>? Render(Props? props) => [TestSceneNotice.Text(TestSceneNotice.NotAvailable("RoomManager"))];
    }
}
