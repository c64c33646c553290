namespace Ostrel.Tessel;

/// <summary>Alignment on the cross axis (items, self and content).</summary>
public enum TslAlign
{
    Auto = 0,
    FlexStart = 1,
    Center = 2,
    FlexEnd = 3,
    Stretch = 4,
    Baseline = 5,
    SpaceBetween = 6,
    SpaceAround = 7,
}
