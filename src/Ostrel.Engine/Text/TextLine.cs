namespace Ostrel.Engine;

/// <summary>One line of a layout: the elements it shows and where it sits.</summary>
public struct TextLine
{
    /// <summary>First element of the line.</summary>
    public int Start;

    /// <summary>One past the last element shown (an ellipsis may have cut the line short).</summary>
    public int End;

    /// <summary>Width of what is drawn, trailing spaces not counted, ellipsis included.</summary>
    public float Width;

    public float Ascent;

    /// <summary>Depth below the baseline (negative).</summary>
    public float Descent;

    /// <summary>Distance from the top of the text block to the top of the line.</summary>
    public float Top;

    /// <summary>Room the line takes before the next one starts: its height, the line gap and spacing.</summary>
    public float Advance;

    /// <summary>Left edge and baseline after arranging, in the rect's space.</summary>
    public float X;

    public float Baseline;

    public bool HasEllipsis;

    /// <summary>The line ends at a line break of the text (not a wrap).</summary>
    public bool EndsParagraph;

    public readonly float Height => Ascent - Descent;
}
