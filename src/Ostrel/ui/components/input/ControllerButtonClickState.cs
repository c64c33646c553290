namespace Ostrel.UI.Components;

/// <summary>A headset-SDK button mask read on one controller.</summary>
public class ControllerButtonClickState : ControllerClickState<InputWrapper.Button>
{
    public ControllerButtonClickState()
    {
    }

    public ControllerButtonClickState(VirtualStates state, VirtualButtons button, InputWrapper.Button inputWrapperButton,
        InputWrapper.Controller inputWrapperLastActive, ControllerType activeController, bool isActive)
        : base(state, button, inputWrapperButton, inputWrapperLastActive, activeController, isActive)
    {
    }
}
