/*
 * Numbers the four phases of a scroll, with IDLE as the enum's default value.
 */
namespace Ostrel.Screens;

public enum ScrollState
{
    IDLE = 0,
    TOUCH = 1,
    INERTIA = 2,
    SNAP = 3,
}
