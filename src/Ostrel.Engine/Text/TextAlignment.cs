namespace Ostrel.Engine;

/// <summary>Where the text block sits in its rect: three horizontal positions on three vertical ones.
/// <see cref="Left"/>, <see cref="Center"/> and <see cref="Right"/> are centred vertically.</summary>
public enum TextAlignment
{
    TopLeft = 0,
    Top = 1,
    TopRight = 2,
    Left = 3,
    Center = 4,
    Right = 5,
    BottomLeft = 6,
    Bottom = 7,
    BottomRight = 8,
}
