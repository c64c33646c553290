using BenchmarkDotNet.Attributes;
using Ostrel.Tessel;

namespace Ostrel.Benchmarks.Tessel;

/// <summary>A full layout of generated trees: every node dirty, as after the UI core rebuilds a tree from its pool.</summary>
[MemoryDiagnoser]
public class TesselLayoutBenchmarks
{
    private readonly List<TslNode> nodes = [];
    private TslNode root = null!;

    [Params(1000, 10000)]
    public int Nodes { get; set; }

    [Params("wide", "deep", "mixed")]
    public string Shape { get; set; } = "wide";

    [GlobalSetup]
    public void Setup()
    {
        nodes.Clear();
        root = BenchLayoutTrees.BuildEngineTree(BenchLayoutTrees.Generate(Shape, Nodes), nodes);
        Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);
    }

    [Benchmark]
    public float FullLayout()
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            Tsl.TslNodeMarkDirty(nodes[i]);
        }

        Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);
        return Tsl.TslNodeLayoutGetHeight(root);
    }
}
