namespace Ostrel.Benchmarks.Tessel;

/// <summary>One node of a generated benchmark tree: the few styles the trees use, enough to build it in the engine or as HTML.</summary>
public sealed class BenchLayoutNode
{
    public bool Row { get; init; }

    public bool Wrap { get; init; }

    public float Grow { get; init; }

    public float Width { get; init; } = float.NaN;

    public float Height { get; init; } = float.NaN;

    public float Padding { get; init; }

    public float Margin { get; init; }

    public List<BenchLayoutNode> Children { get; } = [];
}
