namespace Ostrel.Tessel;

/// <summary>One flex line of a container during layout: its items (a range of the child list) and its cross extent.</summary>
internal struct TslLine
{
    public int Start;
    public int End;
    public float CrossSize;
    public float CrossOffset;
    public float MaxAscent;
    public float MaxDescent;
    public int BaselineItems;
}
