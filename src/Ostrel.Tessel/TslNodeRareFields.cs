namespace Ostrel.Tessel;

/// <summary>
/// The fields of a node that a layout pass reads at most once per node, if at all. Held in a struct declared last in
/// the node, they lie behind what every visit of a parent reads of it, so those fields span fewer cache lines.
/// </summary>
internal struct TslNodeRareFields
{
    public object? Context;
    public TslBaselineFunc? BaselineFunc;
    public TslBaselineEntry[]? BaselineCache;
    public float RawLeft;
    public float RawTop;
    public float RawWidth;
    public float RawHeight;
    public int FirstLineEnd;
    public bool IsFreed;
    public bool DepthChecked;
}
