/*
 * Holds one touch reading as settable data, built like ControllerButtonClickState: state, button
 * and active flag go to the base, while the touch mask, controller mask and controller type stay
 * here.
 */
namespace Ostrel.UI.Components;

/// <summary>A headset-SDK touch mask read on one controller.</summary>
public class ControllerTouchClickState : DefaultClickState
{
    /// <summary>
    /// Leaves the properties below at their defaults until a caller sets them.
    /// </summary>
    public ControllerTouchClickState()
    {
    }

    public ControllerTouchClickState(VirtualStates state, VirtualButtons button, InputWrapper.Touch inputWrapperButton,
        InputWrapper.Controller inputWrapperLastActive, ControllerType activeController, bool isActive)
        : base(state, button, isActive, false)
    {
        InputWrapperButton = inputWrapperButton;
        InputWrapperActiveController = inputWrapperLastActive;
        ActiveController = activeController;
    }

    public InputWrapper.Touch InputWrapperButton { get; set; }
    public InputWrapper.Controller InputWrapperActiveController { get; set; }
    public ControllerType ActiveController { get; set; }
}
