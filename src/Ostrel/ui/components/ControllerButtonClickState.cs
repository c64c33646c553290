/*
 * Holds one button reading as settable data: the constructor passes state, button and active flag
 * to the base and stores the button mask, controller mask and controller type here.
 */
namespace Ostrel.UI.Components;

/// <summary>A headset-SDK button mask read on one controller.</summary>
public class ControllerButtonClickState : DefaultClickState
{
    /// <summary>
    /// Leaves the properties below at their defaults until a caller sets them.
    /// </summary>
    public ControllerButtonClickState()
    {
    }

    public ControllerButtonClickState(VirtualStates state, VirtualButtons button, InputWrapper.Button inputWrapperButton,
        InputWrapper.Controller inputWrapperLastActive, ControllerType activeController, bool isActive)
        : base(state, button, isActive, false)
    {
        InputWrapperButton = inputWrapperButton;
        InputWrapperActiveController = inputWrapperLastActive;
        ActiveController = activeController;
    }

    public InputWrapper.Button InputWrapperButton { get; set; }
    public InputWrapper.Controller InputWrapperActiveController { get; set; }
    public ControllerType ActiveController { get; set; }
}
