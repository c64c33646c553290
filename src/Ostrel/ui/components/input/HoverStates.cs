/*
 * Tells hover on from hover off, with NONE as default.
 */
namespace Ostrel.UI.Components;

public enum HoverStates
{
    NONE = 0,
    ON = 1,
    OFF = 2,
}
