namespace Ostrel.Tessel;

/// <summary>Unit of a style value.</summary>
public enum TslUnit
{
    Undefined = 0,
    Point = 1,
    Percent = 2,
    Auto = 3,
}
