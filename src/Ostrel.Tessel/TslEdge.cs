namespace Ostrel.Tessel;

/// <summary>Edge of a box for positions, margins, paddings and borders.</summary>
public enum TslEdge
{
    Left = 0,
    Top = 1,
    Right = 2,
    Bottom = 3,
    Start = 4,
    End = 5,
    Horizontal = 6,
    Vertical = 7,
    All = 8,
}
