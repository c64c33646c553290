using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>
/// A provider that reads a table of SDK button and touch masks on the active controller, and only while that
/// controller is one the provider serves.
/// </summary>
public abstract class ControllerRowsInputProvider : ClickInputProviderBase
{
    private protected abstract ControllerRow[] Rows { get; }

    /// <summary>Whether the given active controller is this provider's device.</summary>
    protected abstract bool Serves(HeadsetController active);

    public sealed override List<IClickState>? GetState(KeyInputFunc keyInputFunc, ControllerButtonInputFunc controllerButtonInputFunc,
        ControllerTouchInputFunc controllerTouchInputFunc, MouseInputFunc mouseInputFunc, VirtualStates state)
    {
        HeadsetController active = ActiveControllerHelper.GetActiveController();
        return PollRows(Rows, Serves(active), active, controllerButtonInputFunc, controllerTouchInputFunc, state);
    }
}
