namespace Ostrel.Screens;

/// <summary>The axis a touch gesture has committed to once it travelled past the dead zone.</summary>
public enum ScrollDirection
{
    HORIZONTAL = 0,
    VERTICAL = 1,
    NONE = 2,
}
