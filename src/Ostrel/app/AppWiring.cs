using Ostrel.Avatar.Motion;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.App;

/// <summary>
/// Hands the lower layers what they call in the higher ones: the input provider kinds, the frame-rate tracker's
/// path split and analytics, the controller's analytics event, the headset detection and the paint layer's name.
/// Connecting again replaces the same connections.
/// </summary>
public static class AppWiring
{
    public static void Connect()
    {
        InputFactory.UseKinds(typeof(InputProviderBase), InputProviderKinds.All);
        FramerateTracker.Reporter = new FramerateAnalytics();
        BaseVrController.ActiveControllerChanged = static (active, previous) =>
            new OstrelAnalytics.ActiveControllerChangeEvent(active, previous).Log();
        ControllerSelector.IsStandaloneHeadset = static () => PlatformHelper.GetPlatform() == PlatformHelper.Platform.VEYRA_PILOT;
        AvatarCollisions.NamePaintableLayer();
    }
}
