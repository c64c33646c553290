namespace Ostrel.Tessel;

/// <summary>One flex line of a container during layout: its items (a range of the child list) and its cross extent.</summary>
internal struct TslLine
{
    public int Start;
    public int End;

    // The sum of the outer hypothetical main sizes of the line's in-flow items.
    public float HypotheticalSum;
    public float CrossSize;
    public float CrossOffset;
    public float MaxAscent;
    public float MaxDescent;
    public int BaselineItems;
}
