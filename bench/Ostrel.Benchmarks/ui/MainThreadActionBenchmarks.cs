/*
 * Measures the dispatch of queued main-thread actions in batches of 1,000. Setup starts the UI
 * system and creates the elements once, and both benchmarks drain the same system's queue. Posting
 * is part of the runnable measurement, whereas mounts are queued in PrepareMounts and undone in
 * ReleaseMounts, outside the timed call.
 */
using BenchmarkDotNet.Attributes;
using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Benchmarks.UI;

/// <summary>
/// Cost of one main-thread action as the frame step applies it: a posted runnable, and a mount (pooled node taken,
/// parented, named and registered). Actions per 5 ms frame = 5 ms / the time per action.
/// </summary>
[MemoryDiagnoser]
public class MainThreadActionBenchmarks
{
    /// <summary>
    /// Serves as loop count and as divisor, so the two must stay equal: a batch of 2 ms is reported
    /// as 2 µs per action.
    /// </summary>
    private const int ActionsPerInvocation = 1000;

    private readonly ManualClock clock = new();
    private KlintUISystem system = null!;
    private SceneNode parent = null!;
    private readonly List<KlintUISystem.KlintUISystemElement> elements = new();
    /// <summary>
    /// One cached delegate, so the memory figures show what posting costs and not a new delegate
    /// per call.
    /// </summary>
    private static readonly KlintUISystem.Runnable NoOp = () => { };

    [GlobalSetup]
    public void Setup()
    {
        system = UISystemBenchmarkHost.Start(clock);
        parent = new SceneNode("bench parent");
        for (int i = 0; i < ActionsPerInvocation; i++)
        {
            elements.Add(KlintUISystem.CreateElement<KlintUICompositeComponent>("e" + i, new KlintUIBaseComponent.Props()));
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.Reset(new ManualClock());

    [Benchmark(OperationsPerInvoke = ActionsPerInvocation)]
    public void PostedRunnable()
    {
        for (int i = 0; i < ActionsPerInvocation; i++)
        {
            KlintUISystem.RunOnMainThread(NoOp);
        }
        system.DispatchMainThreadActions();
    }

    /// <summary>
    /// A dispatch empties the queue, so it has to be refilled before each measured call.
    /// </summary>
    [IterationSetup(Target = nameof(MountAction))]
    public void PrepareMounts()
    {
        foreach (var element in elements)
        {
            // Elements are reused but their components are not: each iteration mounts a new
            // component, linked back to its element and marked as rendered, as if rendering had
            // just finished.
            element.component = new KlintUICompositeComponent();
            element.component.mElement = element;
            element.state = KlintUISystem.KlintUISystemElement.State.RENDERED;
            var mount = system.AllocateMainThreadAction(KlintUISystem.MainThreadAction.Action.Mount);
            mount.mElement = element;
            mount.mParentSceneNode = parent;
            system.AddToMainThreadQueue(mount);
        }
    }

    [Benchmark(OperationsPerInvoke = ActionsPerInvocation)]
    public void MountAction() => system.DispatchMainThreadActions();

    [IterationCleanup(Target = nameof(MountAction))]
    public void ReleaseMounts()
    {
        foreach (var element in elements)
        {
            element.component?.MainThread_WillUnmount(element.props);
        }
        var pool = NativeComponentsFactory.Instance;
        // Steps frames until the release queue is empty, so that the next iteration doesn't start
        // with releases still pending.
        while (pool.ReleaseQueueCount > 0)
        {
            UISystemBenchmarkHost.Step(clock);
        }
    }
}
