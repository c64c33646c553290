/*
 * Holds hits and their count; nothing ties the count to the array's length.
 */
namespace Ostrel.UI.Components;

public class DefaultHoverState : IHoverState
{
    public RaycastHitContext[]? RaycastHits { get; set; }
    public int RaycastHitCount { get; set; }
}
