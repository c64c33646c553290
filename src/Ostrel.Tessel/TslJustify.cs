namespace Ostrel.Tessel;

/// <summary>Distribution of free space along the main axis.</summary>
public enum TslJustify
{
    FlexStart = 0,
    Center = 1,
    FlexEnd = 2,
    SpaceBetween = 3,
    SpaceAround = 4,
}
