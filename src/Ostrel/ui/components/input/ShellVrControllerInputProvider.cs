namespace Ostrel.UI.Components;

/// <summary>A tracked remote controller in either hand.</summary>
public class ShellVrControllerInputProvider : ClickInputProviderBase
{
    public const int SELECT = 9216;
    public const int BACK = 512;
    public const int UP = 16;
    public const int DOWN = 32;
    public const int LEFT = 64;
    public const int RIGHT = 128;

    private static readonly ControllerRow[] Rows =
    [
        ControllerRow.Of((InputWrapper.Button)SELECT, VirtualButtons.SELECT),
        ControllerRow.Of((InputWrapper.Button)BACK, VirtualButtons.BACK),
        ControllerRow.Of((InputWrapper.Button)UP, VirtualButtons.UP),
        ControllerRow.Of((InputWrapper.Button)DOWN, VirtualButtons.DOWN),
        ControllerRow.Of((InputWrapper.Button)LEFT, VirtualButtons.LEFT),
        ControllerRow.Of((InputWrapper.Button)RIGHT, VirtualButtons.RIGHT),
    ];

    public override ControllerType SourceController => ControllerType.SHELL_VR_CONTROLLER;

    public override List<IClickState>? GetState(KeyInputFunc keyInputFunc, ControllerButtonInputFunc controllerButtonInputFunc,
        ControllerTouchInputFunc controllerTouchInputFunc, MouseInputFunc mouseInputFunc, VirtualStates state)
    {
        InputWrapper.Controller active = ActiveControllerHelper.GetActiveController();
        return PollRows(Rows, active is InputWrapper.Controller.LTrackedRemote or InputWrapper.Controller.RTrackedRemote, active, controllerButtonInputFunc,
            controllerTouchInputFunc, state);
    }
}
