using BenchmarkDotNet.Attributes;
using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Benchmarks.UI;

/// <summary>
/// A tree of 1,001 elements (a root and 20 containers of 49 leaves) from the render call until every element is
/// mounted and visible, with engine frames stepped back to back. The first leaf of the first container is the last
/// element the layout shows.
/// </summary>
[MemoryDiagnoser]
public class MountTreeBenchmarks
{
    private readonly ManualClock clock = new();
    private KlintUISystem system = null!;
    private KlintUISystem.KlintUISystemElement root = null!;

    [IterationSetup]
    public void Setup()
    {
        system = UISystemBenchmarkHost.Start(clock);
        var branches = new KlintUIContainerComponent.Props();
        for (int b = 0; b < 20; b++)
        {
            var leaves = new KlintUIContainerComponent.Props();
            for (int l = 0; l < 49; l++)
            {
                var leafProps = new KlintUIContainerComponent.Props { sizeDelta = new System.Numerics.Vector2(l, 10) };
                leaves.children.Add(KlintUISystem.CreateElement<KlintUIContainerComponent>("leaf" + l, leafProps));
            }
            branches.children.Add(KlintUISystem.CreateElement<KlintUIContainerComponent>("branch" + b, leaves));
        }
        root = KlintUISystem.CreateElement<KlintUIContainerComponent>("root", branches);
    }

    [IterationCleanup]
    public void Cleanup() => EngineRuntime.Reset(new ManualClock());

    [Benchmark]
    public int MountThousandElements()
    {
        system.RenderTree(system.CreateRenderTree(new SceneNode("bench root")), root);
        int frames = 0;
        while (!IsVisible(LastShown()))
        {
            UISystemBenchmarkHost.Step(clock);
            frames++;
        }
        return frames;
    }

    private KlintUISystem.KlintUISystemElement? LastShown()
    {
        if (root.children.Count == 0 || root.children[0] is not KlintUISystem.KlintUISystemElement branch || branch.children.Count == 0)
        {
            return null;
        }
        return branch.children[0] as KlintUISystem.KlintUISystemElement;
    }

    private static bool IsVisible(KlintUISystem.KlintUISystemElement? element) =>
        element?.component?.GetSceneNode()?.GetComponent<AlphaWrapper>()?.visible == true;
}
