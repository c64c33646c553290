/*
 * Fixes the generic mask to HeadsetButton and adds no behaviour; ControllerRow.Collect creates one
 * for each non-touch row whose query answers true, and ControllerTouchClickState for touch rows.
 */
using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>A headset-SDK button mask read on one controller.</summary>
public class ControllerButtonClickState : ControllerClickState<HeadsetButton>
{
    public ControllerButtonClickState()
    {
    }

    public ControllerButtonClickState(VirtualStates state, VirtualButtons button, HeadsetButton inputWrapperButton,
        HeadsetController inputWrapperLastActive, ControllerType activeController, bool isActive)
        : base(state, button, inputWrapperButton, inputWrapperLastActive, activeController, isActive)
    {
    }
}
