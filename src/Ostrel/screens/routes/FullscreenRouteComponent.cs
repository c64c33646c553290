using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>The handler of the full-screen route: the full-screen screen; stereo media is seen in stereo while it is mounted.</summary>
public sealed class FullscreenRouteComponent : KlintUICompositeComponent
{
    public const string SCREEN_ELEM_NAME = "Fullscreen";

    public override List<UI.Core.KlintUIElement>? Render(Props? props) =>
        [UI.Core.KlintUISystem.CreateElement<FullscreenScreenComponent>(SCREEN_ELEM_NAME, new Props { sizeDelta = System.Numerics.Vector2.Zero })];

    public override void MainThread_DidMount(Props? props)
    {
        base.MainThread_DidMount(props);
        MediaViewController.ExistingInstance?.EnableStereoscopic();
    }

    public override void MainThread_WillUnmount(Props? props)
    {
        MediaViewController.ExistingInstance?.DisableStereoscopic();
        base.MainThread_WillUnmount(props);
    }
}
