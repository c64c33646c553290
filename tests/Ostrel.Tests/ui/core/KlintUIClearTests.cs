/*
 * Checks that clearing a long list unmounts its rows in order, returns their scene nodes to the
 * pool in a reusable state, and may spread over frames. Rows are ClearedRowComponents, each with
 * one child, and every unmount adds a label to a shared static queue that the tests read. A tree
 * is rendered with rows and then with an empty list, with the harness settled or stepped in
 * between so that the system and main threads can finish.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.UI.Core;

/// <summary>A row with one child, both noting their main-thread unmount; the row runs an endless animator.</summary>
public class ClearedRowComponent : KlintUICompositeComponent
{
    /// <summary>
    /// Static because the system creates the components and a test has no instance to ask. It
    /// outlives a test, so each one clears it before rendering.
    /// </summary>
    public static readonly ConcurrentQueue<string> Unmounted = new();

    public sealed class RowProps : KlintUIBaseComponent.Props
    {
        public string label = "";
        public bool withChild;
    }

    /// <summary>
    /// The looping animator never finishes by itself, so the row's EngineBridge is still alive when
    /// the unmount comes and has to be removed by it.
    /// </summary>
    public static KlintUIElement Create(string name) => KlintUISystem.CreateElement<ClearedRowComponent>(name, new RowProps
    {
        label = name,
        withChild = true,
        flexStyle = new TesselNode { Width = 200, Height = 20 },
        onMountEngineBridgeAnimator = new StepsAnimator(1000, loop: true),
    });

    /// <summary>
    /// The child's props leave withChild false, which ends the recursion after one level. Row "a0"
    /// gets a child named "child" with the label "a0/child".
    /// </summary>
    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props) =>
        props is RowProps { withChild: true } row
            ? [KlintUISystem.CreateElement<ClearedRowComponent>("child", new RowProps { label = row.label + "/child" })]
            : null;

    public override void MainThread_WillUnmount(KlintUIBaseComponent.Props? props)
    {
        Unmounted.Enqueue(((RowProps)props!).label);
        base.MainThread_WillUnmount(props);
    }
}

public class KlintUIClearTests
{
    private const int Rows = 30;

    private static Element Root(IEnumerable<string> rows)
    {
        var props = new KlintUIContainerComponent.Props { sizeDelta = new Vector2(400, 600) };
        props.children.Add(ListComponent.Create(rows.Select(ClearedRowComponent.Create)));
        return KlintUISystem.CreateElement<KlintUIContainerComponent>("root", props);
    }

    private static IEnumerable<string> Names(string prefix) => Enumerable.Range(0, Rows).Select(i => prefix + i);

    private static Element List(KlintUISystem.KlintUISystemRenderTree tree) => (Element)tree.currentRoot!.GetChildren()[0];

    /// <summary>
    /// Lists each element before its own descendants and leaves out the starting element, so 30
    /// rows with a child each give 60 entries.
    /// </summary>
    private static IEnumerable<Element> Subtree(Element element) =>
        element.children.Cast<Element>().SelectMany(child => Subtree(child).Prepend(child));

    /// <summary>
    /// Sums over all component types, so a node returned to the wrong type's free list would not
    /// show here.
    /// </summary>
    private static int FreeNodes(UITestHarness harness) => Enum.GetValues<EngineComponentType>().Sum(harness.Pool.FreeCount);

    [Fact]
    public void AClearedListGivesEveryNodeBackToThePoolAndAReusedNodeComesBackClean()
    {
        ClearedRowComponent.Unmounted.Clear();
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        system.RenderTree(tree, Root([]));
        harness.Settle();
        // The baseline is taken with the container and the empty list already mounted, so that
        // only the rows' nodes count in the later comparison.
        int freeWithAnEmptyList = FreeNodes(harness);
        system.RenderTree(tree, Root(Names("a")));
        harness.Settle();
        var rows = Subtree(List(tree)).ToList();
        var nodes = rows.Select(row => row.component!.GetSceneNode()!).ToList();
        Assert.Equal(2 * Rows, nodes.Distinct().Count());
        Assert.All(rows.Where(row => row.name != "child"), row => Assert.NotNull(row.component!.GetEngineBridge()));

        system.RenderTree(tree, Root([]));
        harness.Settle();
        // Settling alone does not guarantee that released nodes are in the free lists; counting
        // before the release queue is empty would come out too low.
        harness.StepUntil(() => harness.Pool.ReleaseQueueCount == 0);

        // Each row's child before the row, the rows last first, as one unmount action per element would run them.
        var expected = Names("a").Reverse().SelectMany(name => new[] { name + "/child", name });
        Assert.Equal(expected, ClearedRowComponent.Unmounted);
        Assert.Equal(freeWithAnEmptyList, FreeNodes(harness));
        Assert.Empty(List(tree).children);
        Assert.Equal(0, List(tree).component!.GetSceneNode()!.Transform.ChildCount);
        // A returned node must be inactive, parented under the pool's root, without a live bridge
        // and no longer mapped to an element.
        Assert.All(nodes, node =>
        {
            Assert.False(node.ActiveSelf);
            Assert.Same(harness.Pool.Root!.Transform, node.Transform.Parent);
            Assert.False(EngineObject.IsAlive(node.GetComponent<EngineBridge>()));
            Assert.Null(system.GetElementForSceneNode(node));
        });
        Assert.All(rows, row =>
        {
            Assert.Equal(Element.State.INVALID, row.state);
            Assert.Null(system.GetComponentState(row));
            Assert.Null(system.GetPendingUnmountComponentState(row));
        });

        // Different row names make leftovers visible: a reused node that kept its old name would
        // fail the name check below.
        system.RenderTree(tree, Root(Names("b")));
        harness.Settle();
        // The pool need not hand back the same nodes for all rows, so only rows on a node from the
        // first round are checked, and there must be some.
        var reused = Subtree(List(tree)).Where(row => nodes.Contains(row.component!.GetSceneNode()!)).ToList();
        Assert.NotEmpty(reused);
        Assert.All(reused, row =>
        {
            var node = row.component!.GetSceneNode()!;
            Assert.True(node.ActiveSelf);
            Assert.Equal(row.name, node.Name);
            Assert.Same(((Element)row.Parent!).component!.GetSceneNode()!.Transform, node.Transform.Parent);
            Assert.True(node.GetComponent<AlphaWrapper>()!.visible);
            // Only the animator this row's own mount started runs on it.
            Assert.Equal(row.name != "child", EngineObject.IsAlive(node.GetComponent<EngineBridge>()));
        });
    }

    [Fact]
    public void AClearThatOutrunsTheFrameBudgetGoesOnInTheNextFramesBeforeAnythingQueuedAfterIt()
    {
        ClearedRowComponent.Unmounted.Clear();
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        system.RenderTree(tree, Root(Names("a")));
        harness.Settle();

        // Every read of the budget timer costs a millisecond: a handful of unmounts per frame.
        system.perfTimer = new ScriptedBudgetTimer { AdvancePerRead = 1 };
        system.RenderTree(tree, Root([]));
        int unmountedWhenLaterWorkRan = -1;
        // The nested calls place the marker behind the clear in both queues: it runs on the system
        // thread after the render request, and only then queues its main-thread action. The count
        // it records shows how many unmounts came before it.
        KlintUISystem.RunOnSystemThread(() => KlintUISystem.RunOnMainThread(() => unmountedWhenLaterWorkRan = ClearedRowComponent.Unmounted.Count));
        var seenPartway = new List<int>();
        harness.StepUntil(() =>
        {
            int count = ClearedRowComponent.Unmounted.Count;
            if (count is > 0 and < 2 * Rows)
            {
                seenPartway.Add(count);
                // While the clear is only partly done, the rest has to remain queued, otherwise
                // nothing would resume it in the next frame.
                Assert.False(system.IsMainThreadQueueEmpty);
            }
            return unmountedWhenLaterWorkRan >= 0;
        });

        // More than two different partial counts prove that the clear paused repeatedly and not
        // just once.
        Assert.True(seenPartway.Distinct().Count() > 2, "the unmounts spread over several frames");
        // All 60 unmounts came before the marker, so work queued later did not slip in between the
        // slices of the clear.
        Assert.Equal(2 * Rows, unmountedWhenLaterWorkRan);
        Assert.Equal(Names("a").Reverse().SelectMany(name => new[] { name + "/child", name }), ClearedRowComponent.Unmounted);
    }
}
