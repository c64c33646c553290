namespace Ostrel.UI.Components;

/// <summary>The headset's own touch pad and button. A touch gives click-down and holds but never a click-up.</summary>
public class ShellVrHmdInputProvider : ClickInputProviderBase
{
    public const int SELECT = 1;
    public const int SELECT_TOUCH = 1024;
    public const int BACK = 2;
    public const int UP = 16;
    public const int DOWN = 32;
    public const int LEFT = 64;
    public const int RIGHT = 128;

    private static readonly ControllerRow[] Rows =
    [
        ControllerRow.Of((InputWrapper.Button)SELECT, VirtualButtons.SELECT),
        ControllerRow.Of((InputWrapper.Touch)SELECT_TOUCH, VirtualButtons.SELECT),
        ControllerRow.Of((InputWrapper.Button)BACK, VirtualButtons.BACK),
        ControllerRow.Of((InputWrapper.Button)UP, VirtualButtons.UP),
        ControllerRow.Of((InputWrapper.Button)DOWN, VirtualButtons.DOWN),
        ControllerRow.Of((InputWrapper.Button)LEFT, VirtualButtons.LEFT),
        ControllerRow.Of((InputWrapper.Button)RIGHT, VirtualButtons.RIGHT),
    ];

    public override ControllerType SourceController => ControllerType.SHELL_VR_HMD;

    public override List<IClickState>? GetState(KeyInputFunc keyInputFunc, ControllerButtonInputFunc controllerButtonInputFunc,
        ControllerTouchInputFunc controllerTouchInputFunc, MouseInputFunc mouseInputFunc, VirtualStates state)
    {
        InputWrapper.Controller active = ActiveControllerHelper.GetActiveController();
        return PollRows(Rows, active is InputWrapper.Controller.None or InputWrapper.Controller.Touchpad, active, controllerButtonInputFunc,
            controllerTouchInputFunc, state);
    }

    public override void SendClickUp(IClickState state, float clickHeldTimer)
    {
        if (state is ControllerTouchClickState or MouseClickState)
        {
            return;
        }
        base.SendClickUp(state, clickHeldTimer);
    }
}
