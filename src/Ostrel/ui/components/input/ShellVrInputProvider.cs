namespace Ostrel.UI.Components;

/// <summary>The two devices of the phone-in-a-shell headset, which share the d-pad masks of its SDK.</summary>
public abstract class ShellVrInputProvider : ControllerRowsInputProvider
{
    public const int UP = 16;
    public const int DOWN = 32;
    public const int LEFT = 64;
    public const int RIGHT = 128;

    private protected static readonly ControllerRow[] DpadRows = ControllerRow.Directions(UP, DOWN, LEFT, RIGHT);
}
