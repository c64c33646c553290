/*
 * Fixes the mask type of ControllerClickState to HeadsetTouch, so a touch is told from a button
 * press by its type. The full constructor hands its values on to the base class.
 */
using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>A headset-SDK touch mask read on one controller.</summary>
public class ControllerTouchClickState : ControllerClickState<HeadsetTouch>
{
    public ControllerTouchClickState()
    {
    }

    public ControllerTouchClickState(VirtualStates state, VirtualButtons button, HeadsetTouch inputWrapperButton,
        HeadsetController inputWrapperLastActive, ControllerType activeController, bool isActive)
        : base(state, button, inputWrapperButton, inputWrapperLastActive, activeController, isActive)
    {
    }
}
