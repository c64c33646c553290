namespace Ostrel.Tessel;

/// <summary>Whether items break into several lines.</summary>
public enum TslWrap
{
    NoWrap = 0,
    Wrap = 1,
    WrapReverse = 2,
}
