using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>One row of a controller provider's table: an SDK button (or touch) mask and the virtual button it makes.</summary>
internal readonly record struct ControllerRow(int Mask, VirtualButtons Button, bool IsTouch)
{
    public static ControllerRow Of(HeadsetButton mask, VirtualButtons button) => new((int)mask, button, false);

    public static ControllerRow Of(HeadsetTouch mask, VirtualButtons button) => new((int)mask, button, true);

    /// <summary>The four direction rows, UP, DOWN, LEFT and RIGHT in that order, for the given button masks.</summary>
    public static ControllerRow[] Directions(int up, int down, int left, int right) =>
    [
        Of((HeadsetButton)up, VirtualButtons.UP),
        Of((HeadsetButton)down, VirtualButtons.DOWN),
        Of((HeadsetButton)left, VirtualButtons.LEFT),
        Of((HeadsetButton)right, VirtualButtons.RIGHT),
    ];

    /// <summary>Appends a state for every row whose query answers true, in row order.</summary>
    public static void Collect(ReadOnlySpan<ControllerRow> rows, List<IClickState> states,
        ClickInputProviderBase.ControllerButtonInputFunc buttonFunc, ClickInputProviderBase.ControllerTouchInputFunc touchFunc,
        HeadsetController controller, ControllerType source, VirtualStates state)
    {
        foreach (ControllerRow row in rows)
        {
            if (row.IsTouch)
            {
                var touch = (HeadsetTouch)row.Mask;
                if (touchFunc(touch, controller))
                {
                    states.Add(new ControllerTouchClickState(state, row.Button, touch, controller, source, true));
                }
            }
            else
            {
                var button = (HeadsetButton)row.Mask;
                if (buttonFunc(button, controller))
                {
                    states.Add(new ControllerButtonClickState(state, row.Button, button, controller, source, true));
                }
            }
        }
    }
}
