/*
 * Lists which gamepad button masks stand for which virtual buttons; the base class polls these
 * rows while Serves finds that the active controller is the gamepad.
 */
using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>A gamepad: A or either index trigger selects, B is back, X and Y the two extra buttons.</summary>
public class GamepadInputProvider : ControllerRowsInputProvider
{
    /// <summary>
    /// Joins the bits 1, 8192 and 2097152.
    /// </summary>
    public const int SELECT = 2105345;
    public const int BACK = 2;
    public const int ALT1 = 4;
    public const int ALT2 = 8;
    /// <summary>
    /// Each direction joins two bits, here 268435456 + 16. RIGHT uses the top bit of an int, which
    /// makes it negative.
    /// </summary>
    public const int UP = 268435472;
    public const int DOWN = 536870944;
    public const int LEFT = 1073741888;
    public const int RIGHT = -2147483520;

    /// <summary>
    /// Built once per provider, then reused by each poll.
    /// </summary>
    private protected override ControllerRow[] Rows { get; } =
    [
        ControllerRow.Of((HeadsetButton)SELECT, VirtualButtons.SELECT),
        ControllerRow.Of((HeadsetButton)BACK, VirtualButtons.BACK),
        ControllerRow.Of((HeadsetButton)ALT1, VirtualButtons.ALT_1),
        ControllerRow.Of((HeadsetButton)ALT2, VirtualButtons.ALT_2),
        .. ControllerRow.Directions(UP, DOWN, LEFT, RIGHT),
    ];

    public override ControllerType SourceController => ControllerType.GAMEPAD;

    protected override bool Serves(HeadsetController active) => active == HeadsetController.Gamepad;
}
