namespace Ostrel.Engine;

/// <summary>What happens to text that does not fit its rect.</summary>
public enum TextOverflowMode
{
    /// <summary>Everything is drawn, running past the rect.</summary>
    Overflow = 0,

    /// <summary>Lines that do not fit are dropped and the last shown line ends with an ellipsis.</summary>
    Ellipsis = 1,

    /// <summary>Lines and, without word wrap, characters that do not fit are dropped.</summary>
    Truncate = 2,
}
