namespace Ostrel.Tessel;

/// <summary>The computed box of a node: position relative to its parent, size, and the resolved edges.</summary>
internal struct TslLayoutResult
{
    public float Left;
    public float Top;
    public float Width;
    public float Height;
    public float Right;
    public float Bottom;
    public TslDirection Direction;

    // Physical edges, indexed Left, Top, Right, Bottom.
    public EdgeQuad Margin;
    public EdgeQuad Padding;
    public EdgeQuad Border;
}

[System.Runtime.CompilerServices.InlineArray(4)]
internal struct EdgeQuad
{
    private float first;
}
