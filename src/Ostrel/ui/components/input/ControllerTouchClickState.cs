namespace Ostrel.UI.Components;

/// <summary>A headset-SDK touch mask read on one controller.</summary>
public class ControllerTouchClickState : ControllerClickState<InputWrapper.Touch>
{
    public ControllerTouchClickState()
    {
    }

    public ControllerTouchClickState(VirtualStates state, VirtualButtons button, InputWrapper.Touch inputWrapperButton,
        InputWrapper.Controller inputWrapperLastActive, ControllerType activeController, bool isActive)
        : base(state, button, inputWrapperButton, inputWrapperLastActive, activeController, isActive)
    {
    }
}
