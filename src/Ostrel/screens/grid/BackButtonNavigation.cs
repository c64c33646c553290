using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// The back button on the browsing and playback screens: one step back through the history, or the grid when there is
/// none. The grid itself has nowhere to go back to. A modal open above the screen handles its own back.
/// </summary>
public sealed class BackButtonNavigation : Component
{
    protected override void Update()
    {
        if (!InputWrapper.GetDown(HeadsetButton.Back | HeadsetButton.Two)) return;
        if (KlintUIModalRouter.IsAnyModalActive()) return;
        GoBack();
    }

    /// <summary>One step back, or to the grid when the history is empty; nothing on the grid.</summary>
    public static void GoBack()
    {
        RoutingStore? routing = StoreFactory.Instance.Get<RoutingStore>();
        if (routing == null || Routes.GRID.IsActive || routing.CurrentUrl is null or "/") return;
        if (routing.UrlHistory.HistoryDepth() > 0)
        {
            new Actions.GoBack { numUrlsToGoBack = 1 }.Run();
        }
        else
        {
            KlintUISystem.Instance.GoToRoute(Routes.GRID, addToBackHistory: false);
        }
    }
}
