namespace Ostrel.UI.Components;

public static class VirtualButtonExtensions
{
    // Bit (button - 1) set for SELECT, BACK, UP, DOWN, LEFT and RIGHT.
    private const int AnyClickMask = 0x1E3;

    public static bool IsAnyClick(this VirtualButtons button)
    {
        int value = (int)button;
        return value is >= 1 and <= 9 && (AnyClickMask & (1 << (value - 1))) != 0;
    }
}
