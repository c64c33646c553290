/*
 * Adds to the default click state where a press came from, keeping the SDK mask strongly typed
 * through TMask so that button and touch states share one implementation.
 */
using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>A headset-SDK mask (a button or a touch) read on one controller.</summary>
public abstract class ControllerClickState<TMask> : DefaultClickState where TMask : struct, Enum
{
    protected ControllerClickState()
    {
    }

    protected ControllerClickState(VirtualStates state, VirtualButtons button, TMask inputWrapperButton,
        HeadsetController inputWrapperLastActive, ControllerType activeController, bool isActive)
        : base(state, button, isActive, false)
    {
        InputWrapperButton = inputWrapperButton;
        InputWrapperActiveController = inputWrapperLastActive;
        ActiveController = activeController;
    }

    public TMask InputWrapperButton { get; set; }
    /// <summary>
    /// The SDK controller the mask was queried on, whereas ActiveController holds the provider's
    /// own SourceController when ControllerRow.Collect builds the state.
    /// </summary>
    public HeadsetController InputWrapperActiveController { get; set; }
    public ControllerType ActiveController { get; set; }
}
