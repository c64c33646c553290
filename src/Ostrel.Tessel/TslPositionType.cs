namespace Ostrel.Tessel;

/// <summary>In-flow or absolutely positioned.</summary>
public enum TslPositionType
{
    Relative = 0,
    Absolute = 1,
}
