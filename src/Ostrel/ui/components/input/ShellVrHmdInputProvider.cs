/*
 * Supplies the button rows for the headset's own pad and button, and serves while the active
 * controller is None or Touchpad. SendClickUp filters what reaches the base class.
 */
using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>The headset's own touch pad and button. A touch gives click-down and holds but never a click-up.</summary>
public class ShellVrHmdInputProvider : ShellVrInputProvider
{
    public const int SELECT = 1;
    public const int SELECT_TOUCH = 1024;
    public const int BACK = 2;

    private protected override ControllerRow[] Rows { get; } =
    [
        ControllerRow.Of((HeadsetButton)SELECT, VirtualButtons.SELECT),
        ControllerRow.Of((HeadsetTouch)SELECT_TOUCH, VirtualButtons.SELECT),
        ControllerRow.Of((HeadsetButton)BACK, VirtualButtons.BACK),
        .. DpadRows,
    ];

    public override ControllerType SourceController => ControllerType.SHELL_VR_HMD;

    protected override bool Serves(HeadsetController active) => active is HeadsetController.None or HeadsetController.Touchpad;

    public override void SendClickUp(IClickState state, float clickHeldTimer)
    {
        // Touch and mouse click states stop here, so the base class sends click-ups only for other
        // states.
        if (state is ControllerTouchClickState or MouseClickState)
        {
            return;
        }
        base.SendClickUp(state, clickHeldTimer);
    }
}
