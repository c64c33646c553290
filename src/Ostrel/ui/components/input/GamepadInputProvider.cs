namespace Ostrel.UI.Components;

/// <summary>A gamepad: A or either index trigger selects, B is back, X and Y the two extra buttons.</summary>
public class GamepadInputProvider : ClickInputProviderBase
{
    public const int SELECT = 2105345;
    public const int BACK = 2;
    public const int ALT1 = 4;
    public const int ALT2 = 8;
    public const int UP = 268435472;
    public const int DOWN = 536870944;
    public const int LEFT = 1073741888;
    public const int RIGHT = -2147483520;

    private static readonly ControllerRow[] Rows =
    [
        ControllerRow.Of((InputWrapper.Button)SELECT, VirtualButtons.SELECT),
        ControllerRow.Of((InputWrapper.Button)BACK, VirtualButtons.BACK),
        ControllerRow.Of((InputWrapper.Button)ALT1, VirtualButtons.ALT_1),
        ControllerRow.Of((InputWrapper.Button)ALT2, VirtualButtons.ALT_2),
        ControllerRow.Of((InputWrapper.Button)UP, VirtualButtons.UP),
        ControllerRow.Of((InputWrapper.Button)DOWN, VirtualButtons.DOWN),
        ControllerRow.Of((InputWrapper.Button)LEFT, VirtualButtons.LEFT),
        ControllerRow.Of((InputWrapper.Button)RIGHT, VirtualButtons.RIGHT),
    ];

    public override ControllerType SourceController => ControllerType.GAMEPAD;

    public override List<IClickState>? GetState(KeyInputFunc keyInputFunc, ControllerButtonInputFunc controllerButtonInputFunc,
        ControllerTouchInputFunc controllerTouchInputFunc, MouseInputFunc mouseInputFunc, VirtualStates state)
    {
        return PollRows(Rows, ActiveControllerHelper.GetActiveController() == InputWrapper.Controller.Gamepad,
            InputWrapper.Controller.Gamepad, controllerButtonInputFunc, controllerTouchInputFunc, state);
    }
}
