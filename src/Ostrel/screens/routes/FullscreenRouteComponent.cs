using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>The handler of the full-screen route: stereo media is seen in stereo while it is mounted.</summary>
public sealed class FullscreenRouteComponent : KlintUICompositeComponent
{
    public override List<UI.Core.KlintUIElement>? Render(Props? props) => new();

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
