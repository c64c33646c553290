/*
 * Records which end, if any, still awaits its back link.
 */
namespace Ostrel.Foundation;

public enum DequeStatus
{
    Stable = 0,
    LPush = 1,
    RPush = 2,
}
