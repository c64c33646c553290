using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>The headset's own touch pad and button. A touch gives click-down and holds but never a click-up.</summary>
public class ShellVrHmdInputProvider : ControllerRowsInputProvider
{
    public const int SELECT = 1;
    public const int SELECT_TOUCH = 1024;
    public const int BACK = 2;
    public const int UP = 16;
    public const int DOWN = 32;
    public const int LEFT = 64;
    public const int RIGHT = 128;

    private protected override ControllerRow[] Rows { get; } =
    [
        ControllerRow.Of((HeadsetButton)SELECT, VirtualButtons.SELECT),
        ControllerRow.Of((HeadsetTouch)SELECT_TOUCH, VirtualButtons.SELECT),
        ControllerRow.Of((HeadsetButton)BACK, VirtualButtons.BACK),
        ControllerRow.Of((HeadsetButton)UP, VirtualButtons.UP),
        ControllerRow.Of((HeadsetButton)DOWN, VirtualButtons.DOWN),
        ControllerRow.Of((HeadsetButton)LEFT, VirtualButtons.LEFT),
        ControllerRow.Of((HeadsetButton)RIGHT, VirtualButtons.RIGHT),
    ];

    public override ControllerType SourceController => ControllerType.SHELL_VR_HMD;

    protected override bool Serves(HeadsetController active) => active is HeadsetController.None or HeadsetController.Touchpad;

    public override void SendClickUp(IClickState state, float clickHeldTimer)
    {
        if (state is ControllerTouchClickState or MouseClickState)
        {
            return;
        }
        base.SendClickUp(state, clickHeldTimer);
    }
}
