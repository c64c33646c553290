/*
 * Times list updates by rendering a prepared element tree over one that is already on screen. Each
 * setup method calls Start, which brings up a new UI system with the initial rows, and then stores
 * the changed tree in next; the matching benchmark only renders next and waits in Settle. A
 * prepared tree serves one measurement, because afterwards the screen already matches it.
 * KeyedListProbe calls the same setup, run and cleanup methods in that order.
 */
using BenchmarkDotNet.Attributes;
using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Benchmarks.UI.Core;

/// <summary>
/// The keyed-list operations of the usual front-end framework benchmark on a flex column of rows, each timed from the
/// render call until the main thread has applied every action it caused (layout included).
/// </summary>
[MemoryDiagnoser]
public class KeyedListBenchmarks
{
    public sealed class RowProps : KlintUIBaseComponent.Props
    {
        public string label = "";
    }

    /// <summary>
    /// Adds no behaviour of its own, so a row costs only what the composite base class does.
    /// </summary>
    public sealed class Row : KlintUICompositeComponent
    {
    }

    private readonly ManualClock clock = new();
    private KlintUISystem system = null!;
    private KlintUISystem.KlintUISystemRenderTree tree = null!;
    private List<(int id, string label)> rows = new();
    private KlintUISystem.KlintUISystemElement next = null!;
    /// <summary>
    /// Restarts at 1 in Start and only grows from there, so rows made later in an iteration never
    /// share an id with earlier ones.
    /// </summary>
    private int nextId;

    /// <summary>
    /// Settles before returning, so the cost of mounting the initial rows stays out of the
    /// measurement.
    /// </summary>
    private void Start(int initialRows)
    {
        system = UISystemBenchmarkHost.Start(clock);
        tree = system.CreateRenderTree(new SceneNode("bench root"));
        nextId = 1;
        rows = Make(initialRows);
        system.RenderTree(tree, Describe(rows));
        Settle();
    }

    private List<(int id, string label)> Make(int count)
    {
        var made = new List<(int, string)>(count);
        for (int i = 0; i < count; i++)
        {
            int id = nextId++;
            made.Add((id, "row " + id));
        }
        return made;
    }

    /// <summary>
    /// Builds a new element tree on each call. The row id becomes the element's key, so a row that
    /// keeps its id can be matched with the one on screen even when its label or position differs.
    /// </summary>
    private static KlintUISystem.KlintUISystemElement Describe(List<(int id, string label)> rows)
    {
        var listProps = new KlintUIContainerComponent.Props
        {
            flexStyle = new TesselNode { FlexDirection = TesselFlexDirection.Column, Width = 800 },
        };
        foreach (var (id, label) in rows)
        {
            var rowProps = new RowProps { label = label, flexStyle = new TesselNode { Height = 20 } };
            listProps.children.Add(KlintUISystem.CreateElement<Row>(id.ToString(), rowProps));
        }
        var rootProps = new KlintUIContainerComponent.Props { sizeDelta = new System.Numerics.Vector2(800, 600) };
        rootProps.children.Add(KlintUISystem.CreateElement<KlintUIContainerComponent>("list", listProps));
        return KlintUISystem.CreateElement<KlintUIContainerComponent>("root", rootProps);
    }

    /// <summary>
    /// Posts a marker to the system thread and steps frames until it has run and the main-thread
    /// queue is empty. Both checks are needed: the queue can be empty simply because the system
    /// thread hasn't produced its actions yet. Returns the number of frames stepped.
    /// </summary>
    private int Settle()
    {
        var reached = new ManualResetEventSlim();
        KlintUISystem.RunOnSystemThread(() => reached.Set());
        int frames = 0;
        while (!reached.IsSet || !system.IsMainThreadQueueEmpty)
        {
            UISystemBenchmarkHost.Step(clock);
            frames++;
        }
        return frames;
    }

    private int RenderNext()
    {
        system.RenderTree(tree, next);
        return Settle();
    }

    [IterationCleanup]
    public void Cleanup() => EngineRuntime.Reset(new ManualClock());

    [IterationSetup(Target = nameof(Create1000))]
    public void SetupCreate1000()
    {
        // Mounts just the root and the empty list, so the benchmark measures the rows alone.
        Start(0);
        next = Describe(Make(1000));
    }

    [Benchmark]
    public int Create1000() => RenderNext();

    [IterationSetup(Target = nameof(Replace1000))]
    public void SetupReplace1000()
    {
        Start(1000);
        // The new rows get ids 1001 to 2000, so no key matches and all old rows are replaced.
        next = Describe(Make(1000));
    }

    [Benchmark]
    public int Replace1000() => RenderNext();

    [IterationSetup(Target = nameof(UpdateEvery10th))]
    public void SetupUpdateEvery10th()
    {
        Start(1000);
        // Changes rows 0, 10, up to 990, which is 100 labels; ids stay the same, so these are
        // updates and not replacements.
        for (int i = 0; i < rows.Count; i += 10)
        {
            rows[i] = (rows[i].id, rows[i].label + " !!!");
        }
        next = Describe(rows);
    }

    [Benchmark]
    public int UpdateEvery10th() => RenderNext();

    [IterationSetup(Target = nameof(SwapTwo))]
    public void SetupSwapTwo()
    {
        // The second and the second-to-last row trade places, with all 1,000 keys still present.
        Start(1000);
        (rows[1], rows[998]) = (rows[998], rows[1]);
        next = Describe(rows);
    }

    [Benchmark]
    public int SwapTwo() => RenderNext();

    [IterationSetup(Target = nameof(RemoveOne))]
    public void SetupRemoveOne()
    {
        Start(1000);
        // Removes the row with id 501; the 499 rows behind it keep their keys but move up.
        rows.RemoveAt(500);
        next = Describe(rows);
    }

    [Benchmark]
    public int RemoveOne() => RenderNext();

    [IterationSetup(Target = nameof(Create10000))]
    public void SetupCreate10000()
    {
        Start(0);
        next = Describe(Make(10000));
    }

    [Benchmark]
    public int Create10000() => RenderNext();

    [IterationSetup(Target = nameof(Append1000))]
    public void SetupAppend1000()
    {
        Start(10000);
        // Adds ids 10001 to 11000 at the end, so next describes all 11,000 rows, of which 10,000
        // are unchanged.
        rows.AddRange(Make(1000));
        next = Describe(rows);
    }

    [Benchmark]
    public int Append1000() => RenderNext();

    [IterationSetup(Target = nameof(Clear))]
    public void SetupClear()
    {
        Start(1000);
        // The root and the list stay in the tree; only the rows go.
        next = Describe(new List<(int, string)>());
    }

    [Benchmark]
    public int Clear() => RenderNext();
}
