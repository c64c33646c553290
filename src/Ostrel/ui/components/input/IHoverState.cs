namespace Ostrel.UI.Components;

/// <summary>What a pointer hits in one frame.</summary>
public interface IHoverState
{
    RaycastHitContext[]? RaycastHits { get; set; }
    int RaycastHitCount { get; set; }
}
