/*
 * Renders a tree again with changed, moved, removed or equal descriptions and checks what
 * survives. Elements are replaced on each render, while a row matched by name and type keeps its
 * scene node and state block. The tests therefore take a snapshot with Rows or an array, render
 * again, let the harness settle and compare the two by reference. Old elements must end as INVALID
 * and new ones as MOUNTED, and layout must place the rows in their new order.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.UI.Core;

public class KlintUIReconciliationTests
{
    private static Element Root(params KlintUIElement[] children)
    {
        var props = new KlintUIContainerComponent.Props { sizeDelta = new Vector2(400, 600) };
        props.children.AddRange(children);
        return KlintUISystem.CreateElement<KlintUIContainerComponent>("root", props);
    }

    /// <summary>
    /// The order of the names is the order of the rows, so a test describes inserts, removals and
    /// moves by passing a different sequence.
    /// </summary>
    private static Element ListOf(params string[] rows) => Root(ListComponent.Create(rows.Select(name => RowComponent.Create(name))));

    /// <summary>
    /// The list is the root's first child; it is looked up afresh because each render puts a new
    /// element there.
    /// </summary>
    private static Element List(KlintUISystem.KlintUISystemRenderTree tree) => (Element)tree.currentRoot!.GetChildren()[0];

    /// <summary>
    /// Captures element, node and state together, so the references stay comparable after the tree
    /// has moved on. Names must be unique, since ToDictionary throws on a duplicate key, and the
    /// rows must be mounted, since the component is dereferenced.
    /// </summary>
    private static Dictionary<string, (Element element, SceneNode node, KlintUIBaseComponent.State state)> Rows(
        KlintUISystem system, KlintUISystem.KlintUISystemRenderTree tree) =>
        List(tree).children.Cast<Element>().ToDictionary(row => row.name,
            row => (row, row.component!.GetSceneNode()!, system.GetComponentState(row)!));

    /// <summary>
    /// Sums the free nodes of all component kinds, so a node taken from or returned to the pool
    /// shows up whatever its kind.
    /// </summary>
    private static int FreeNodes(UITestHarness harness) => Enum.GetValues<EngineComponentType>().Sum(harness.Pool.FreeCount);

    [Fact]
    public void AFlexListReRenderedWithRowsInsertedRemovedAndMovedKeepsNodesAndStatesAndLaysOutAgain()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        system.RenderTree(tree, ListOf("a", "b", "c", "d"));
        harness.Settle();
        var before = Rows(system, tree);
        Assert.Equal(new[] { "a", "b", "c", "d" }, List(tree).children.Select(row => row.GetName()));
        for (int i = 0; i < 4; i++)
        {
            var rect = List(tree).children[i].Rect();
            // Rows are 40 high and stack downwards from the top left, so row 3 sits at -120.
            Assert.Equal(new Vector2(0, -40 * i), new Vector2(rect.AnchoredPosition.X, rect.AnchoredPosition.Y));
            Assert.Equal(new Vector2(200, 40), rect.SizeDelta);
            Assert.Equal(KlintUISystem.TopLeft, rect.AnchorMin);
            Assert.Equal(KlintUISystem.TopLeft, rect.Pivot);
        }
        // The list takes its height from its rows: 4 x 40 = 160.
        Assert.Equal(new Vector2(200, 160), List(tree).Rect().SizeDelta);

        // d moves to the front, b goes, x comes in between.
        system.RenderTree(tree, ListOf("d", "a", "x", "c"));
        harness.Settle();

        var after = Rows(system, tree);
        var list = List(tree);
        Assert.Equal(new[] { "d", "a", "x", "c" }, list.children.Select(row => row.GetName()));
        foreach (var name in new[] { "a", "c", "d" })
        {
            // Moving a row must not cost it its node or its state; only the element around them is
            // new.
            Assert.Same(before[name].node, after[name].node);
            Assert.Same(before[name].state, after[name].state);
            // The state still carries the name it was created for, which would differ if rows had
            // been matched by position instead of by name.
            Assert.Equal(name, ((RowComponent.RowState)after[name].state).createdFor);
            Assert.Equal(Element.State.INVALID, before[name].element.state);
            // The reverse lookup from node to element must follow the swap, or it would lead to an
            // invalid element.
            Assert.Same(after[name].element, system.GetElementForSceneNode(after[name].node));
        }
        // The pool may hand b's node to x once it took it back; it never hands over a kept row's node.
        Assert.DoesNotContain(after["x"].node, new[] { "a", "c", "d" }.Select(name => before[name].node));
        Assert.Equal("x", ((RowComponent.RowState)after["x"].state).createdFor);
        Assert.Equal(Element.State.INVALID, before["b"].element.state);
        // Only a node that x did not take over can be checked as released: it belongs to no
        // element and is switched off.
        if (after["x"].node != before["b"].node)
        {
            Assert.Null(system.GetElementForSceneNode(before["b"].node));
            Assert.False(before["b"].node.ActiveSelf);
        }
        for (int i = 0; i < 4; i++)
        {
            var row = list.children[i];
            Assert.Equal(Element.State.MOUNTED, ((Element)row).state);
            // Positions follow the new order, so d has gone from -120 to 0 and a from 0 to -40.
            Assert.Equal(new Vector2(0, -40 * i), row.Position());
            // A kept or newly taken node must hang under the list's own rect, since its position
            // is relative to that.
            Assert.Same(list.Rect(), row.Rect().Parent);
        }
    }

    [Fact]
    public void AnUnchangedReRenderTakesNoNewNodeAndUpdatesEveryElement()
    {
        using var harness = new UITestHarness();
        CountingComponent.Reset();
        var system = harness.StartUI();
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        system.RenderTree(tree, ListOf("a", "b"));
        harness.Settle();
        var listBefore = List(tree);
        var before = Rows(system, tree);
        var listNode = listBefore.component!.GetSceneNode();
        // Counted after settling, so nodes still on their way from the first mount do not blur the
        // comparison.
        int free = FreeNodes(harness);

        // Two requests in a row on the same element must still end in one live list on the same
        // node, with no node taken twice.
        listBefore.ReRender();
        listBefore.ReRender();
        harness.Settle();

        var listAfter = List(tree);
        Assert.NotSame(listBefore, listAfter);
        Assert.Same(listNode, listAfter.component!.GetSceneNode());
        Assert.Equal(free, FreeNodes(harness));
        var after = Rows(system, tree);
        Assert.All(before.Keys, name => Assert.Same(before[name].node, after[name].node));
        Assert.Equal(Element.State.INVALID, listBefore.state);
        Assert.Equal(Element.State.MOUNTED, listAfter.state);
    }

    [Fact]
    public void AnEqualDescriptionQueuesNoMainThreadActionAndAChangedOneLaysOutItsSiblingsAgain()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        system.RenderTree(tree, ListOf("a", "b", "c"));
        harness.Settle();
        var before = Rows(system, tree);

        // Rendered again from new but equal props, with the main thread standing still.
        system.RenderTree(tree, ListOf("a", "b", "c"));
        // The marker is queued on the system thread behind the render, so once it has run the
        // reconciliation is finished. Stepping frames instead could empty the main-thread queue
        // and make the next check pass for the wrong reason.
        using (var reached = new ManualResetEventSlim())
        {
            KlintUISystem.RunOnSystemThread(() => reached.Set());
            UITestHarness.WaitUntil(() => reached.IsSet);
        }
        Assert.True(system.IsMainThreadQueueEmpty);
        var after = Rows(system, tree);
        var names = new[] { "a", "b", "c" };
        for (int i = 0; i < names.Length; i++)
        {
            var (element, node, state) = after[names[i]];
            // The records are swapped even though the main thread has nothing to do, so element,
            // state and node lookup must all be right without a frame having run.
            Assert.NotSame(before[names[i]].element, element);
            Assert.Equal(Element.State.INVALID, before[names[i]].element.state);
            Assert.Equal(Element.State.MOUNTED, element.state);
            Assert.Same(before[names[i]].node, node);
            Assert.Same(before[names[i]].state, state);
            Assert.Same(element, system.GetElementForSceneNode(node));
            // The new record carries the last layout, so the next pass compares against what is shown.
            Assert.Equal(new Vector3(0, -40 * i, 0), element.props!.rectTransform.anchoredPosition3D);
            Assert.Equal(new Vector2(200, 40), element.props.rectTransform.sizeDelta);
        }

        // b grows: c's description is equal, but its place is not.
        system.RenderTree(tree, Root(ListComponent.Create(new[] { RowComponent.Create("a"), RowComponent.Create("b", 60), RowComponent.Create("c") })));
        harness.Settle();
        var list = List(tree);
        Assert.Equal(new Vector2(200, 60), list.children[1].Rect().SizeDelta);
        Assert.Equal(new Vector2(0, -100), list.children[2].Position());
        Assert.Equal(new Vector2(200, 140), list.Rect().SizeDelta);
    }

    [Fact]
    public void AChildThatChangesTypeButKeepsItsNameIsRemountedWithAFreshState()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        system.RenderTree(tree, ListOf("a"));
        harness.Settle();
        // The state is marked as "old" so that a block carried over to the new component type
        // would be recognised.
        var before = Rows(system, tree)["a"];
        ((RowComponent.RowState)before.state).createdFor = "old";

        // Same name and same size as the row before, which leaves the component type as the only
        // difference.
        var props = new KlintUIBaseComponent.Props { flexStyle = new TesselNode { Width = 200, Height = 40 } };
        system.RenderTree(tree, Root(ListComponent.Create([KlintUISystem.CreateElement<OtherRowComponent>("a", props)])));
        harness.Settle();

        var after = Rows(system, tree)["a"];
        Assert.Equal(typeof(OtherRowComponent), after.element.componentType);
        // The type is part of the state block's key, so an equal name is not enough to find the
        // old block.
        Assert.NotSame(before.state, after.state);
        // The state is again a RowState, but it was created afresh and does not carry the "old"
        // mark.
        Assert.Equal("a", ((RowComponent.RowState)after.state).createdFor);
        Assert.Equal(Element.State.INVALID, before.element.state);
        Assert.Same(after.element, system.GetElementForSceneNode(after.node));
    }

    [Fact]
    public void SiblingsSharingANameEachKeepTheirOwnNodeAndNoneOutstaysItsRemoval()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        system.RenderTree(tree, ListOf("same", "same", "other"));
        harness.Settle();
        Assert.True(harness.Log.Contains("have the same name"));
        // Kept as an array by position, because a dictionary by name cannot hold two rows called
        // "same".
        var rows = List(tree).children.Cast<Element>().ToArray();
        var nodes = rows.Select(row => row.component!.GetSceneNode()!).ToArray();
        Assert.Equal(3, nodes.Distinct().Count());

        // The third row turns from "other" into a third "same". The first two keep their nodes in
        // order, and the third must not end up sharing one of them.
        system.RenderTree(tree, ListOf("same", "same", "same"));
        harness.Settle();
        var grown = List(tree).children.Cast<Element>().Select(row => row.component!.GetSceneNode()!).ToArray();
        Assert.Same(nodes[0], grown[0]);
        Assert.Same(nodes[1], grown[1]);
        Assert.Equal(3, grown.Distinct().Count());
        // Its name no longer occurs, so the former "other" is unmounted instead of being matched
        // to the row now in its place.
        Assert.Equal(Element.State.INVALID, rows[2].state);

        // Of three equal names the first survives on its own node, and the two behind it must be
        // released completely.
        system.RenderTree(tree, ListOf("same"));
        harness.Settle();
        var kept = (Element)Assert.Single(List(tree).children);
        Assert.Same(nodes[0], kept.component!.GetSceneNode());
        Assert.Equal(new Vector2(0, 0), kept.Position());
        foreach (var node in grown.Skip(1))
        {
            Assert.Null(system.GetElementForSceneNode(node));
            Assert.False(node.ActiveSelf);
        }
    }

    [Fact]
    public void AMovedRowWithALayoutTransitionIsLeftToItsAnimatorInsteadOfJumping()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        // A concurrent queue lets the creator add an entry while the test polls with TryPeek.
        var animators = new System.Collections.Concurrent.ConcurrentQueue<(RecordingAnimator animator, Vector3 target)>();
        // Builds fresh props at each call, as a real re-render would. The creator stores the
        // target it is handed along with the animator.
        KlintUIElement AnimatedRow()
        {
            var props = new KlintUIBaseComponent.Props { flexStyle = new TesselNode { Width = 200, Height = 40 } };
            props.onLayoutTransitionEngineBridgeAnimatorCreator = (_, target) =>
            {
                var animator = new RecordingAnimator("layout");
                animators.Enqueue((animator, target.anchoredPosition3D));
                return animator;
            };
            return KlintUISystem.CreateElement<RowComponent>("b", props);
        }
        system.RenderTree(tree, Root(ListComponent.Create([RowComponent.Create("a"), AnimatedRow()])));
        harness.Settle();
        // The first placement is no transition: there is no earlier layout to move from.
        Assert.Empty(animators);
        var node = Rows(system, tree)["b"].node;
        Assert.Equal(-40f, ((RectTransform)node.Transform).AnchoredPosition.Y);

        // Without a the row moves up from -40 to 0, which is the change the animator has to take
        // over.
        system.RenderTree(tree, Root(ListComponent.Create([AnimatedRow()])));
        harness.Settle();
        // More than one step shows that the animator is being driven, not merely created.
        harness.StepUntil(() => animators.TryPeek(out var started) && started.animator.Steps.Count > 1);

        var (animator, target) = Assert.Single(animators);
        Assert.Equal(Vector3.Zero, target);
        // The recording animator moves nothing, so the node still stands at -40; a layout applied
        // past the animator would have put it at 0.
        Assert.Equal(-40f, ((RectTransform)node.Transform).AnchoredPosition.Y);
        Assert.Same(node, Rows(system, tree)["b"].node);
        // The element's props already hold the final position while the node on screen lags
        // behind.
        Assert.Equal(0f, List(tree).children[0].GetProps()!.anchoredPosition3D.Y);
    }
}
