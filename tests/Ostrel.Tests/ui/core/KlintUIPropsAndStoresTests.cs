/*
 * Follows new props and store changes from the UI system to a mounted CountingComponent, which
 * records its renders and its main-thread updates. Those records, its store list and its
 * AllowUpdate switch are static, so each test resets them before it starts the UI. A test mounts
 * the component, lets the harness settle, triggers a change and compares the records. A re-render
 * puts a new element in place of the old one, so Live has to be asked again afterwards.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.UI.Core;

public class KlintUIPropsAndStoresTests
{
    private static CountingComponent.LabelProps Label(string label) => new() { label = label };

    /// <summary>
    /// The fixed size gives the layout a definite box to start from, whatever the child is.
    /// </summary>
    private static Element Root(KlintUIElement child)
    {
        var props = new KlintUIContainerComponent.Props { sizeDelta = new Vector2(400, 600) };
        props.children.Add(child);
        return KlintUISystem.CreateElement<KlintUIContainerComponent>("root", props);
    }

    /// <summary>
    /// Reads the current root at each call, so it returns the element in place now. It needs a tree
    /// that has already been rendered, since currentRoot is dereferenced without a check.
    /// </summary>
    private static Element Live(KlintUISystem.KlintUISystemRenderTree tree) => (Element)tree.currentRoot!.GetChildren()[0];

    [Fact]
    public void PropsUpdatesReachTheMainThreadOnlyWhenTheComponentAgrees()
    {
        using var harness = new UITestHarness();
        CountingComponent.Reset();
        var system = harness.StartUI();
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        system.RenderTree(tree, Root(KlintUISystem.CreateElement<CountingComponent>("counter", Label("one"))));
        harness.Settle();
        var element = Live(tree);

        // A refusal by the component drops the props altogether: the element keeps "one" and the
        // main thread hears nothing.
        CountingComponent.AllowUpdate = false;
        element.UpdateProps(Label("ignored"));
        harness.Settle();
        Assert.Equal("one", ((CountingComponent.LabelProps)element.props!).label);
        Assert.Empty(CountingComponent.MainThreadUpdates);

        CountingComponent.AllowUpdate = true;
        element.UpdateProps(Label("two"));
        harness.Settle();
        Assert.Equal("two", ((CountingComponent.LabelProps)element.props!).label);
        // The pair holds the old and the new label. The refused "ignored" does not appear as the
        // old value, so it was never stored.
        Assert.Equal(new[] { ("one", "two") }, CountingComponent.MainThreadUpdates);
        // The accepted update went to the update hook alone; the single entry is the render from
        // mounting.
        Assert.Equal(new[] { "one" }, CountingComponent.Renders);
    }

    [Fact]
    public void AStoreChangeReRendersTheElementsRequiringItAndNewPropsSurviveTheReRender()
    {
        using var harness = new UITestHarness();
        CountingComponent.Reset();
        var system = harness.StartUI();
        using var store = new RecordingStore();
        using var other = new OtherRecordingStore();
        system.SubscribeToStore(store);
        system.SubscribeToStore(other);
        // The list has to be filled before the element is rendered, because mounting is what
        // registers the element under the store's type.
        CountingComponent.Stores.Add(store);
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        system.RenderTree(tree, Root(KlintUISystem.CreateElement<CountingComponent>("counter", Label("one"))));
        harness.Settle();
        var first = Live(tree);
        var node = first.component!.GetSceneNode();
        Assert.Equal(new[] { first }, system.GetElementsRequiring(typeof(RecordingStore)));

        KlintDispatch.Instance.Dispatch(new TestPayload("unchanged"));
        KlintDispatch.Instance.Dispatch(new TestPayload("change"));
        // Waits for the render and for the swap in the tree, since the render count can rise
        // before the new element is the live one.
        harness.StepUntil(() => CountingComponent.Renders.Count == 2 && Live(tree) != first);
        harness.Settle();
        var second = Live(tree);
        // Two payloads were dispatched but only one further render took place.
        Assert.Equal(new[] { "one", "one" }, CountingComponent.Renders);
        // The element is new but the scene node is carried over, and the store registration below
        // has moved from the first element to the second.
        Assert.Same(node, second.component!.GetSceneNode());
        Assert.Equal(new[] { second }, system.GetElementsRequiring(typeof(RecordingStore)));
        Assert.Empty(second.component.storesChanged);

        // A store of a type nobody requires refreshes nothing.
        other.EmitUpdate(null);
        harness.Settle();
        Assert.Equal(2, CountingComponent.Renders.Count);

        // New props arriving while the component asks for a re-render go into that re-render.
        lock (second.component.storesChangedLock)
        {
            // Marks the store as changed without an event, so that UpdateProps meets a component
            // that already wants a re-render. The set is shared with the UI system, hence the
            // lock.
            second.component.storesChanged.Add(store);
        }
        second.UpdateProps(Label("two"));
        // In contrast to a plain props update, the element itself is replaced here.
        harness.StepUntil(() => Live(tree) != second);
        harness.Settle();
        Assert.Equal("two", CountingComponent.Renders.Last());
        Assert.Equal("two", ((CountingComponent.LabelProps)Live(tree).props!).label);
        // The new props have to reach the update hook as well as the render.
        Assert.Contains(("one", "two"), CountingComponent.MainThreadUpdates);
    }

    [Theory]
    // alone: the store change re-renders the counter itself with the props it holds.
    // under a follower: the parent re-renders in the same batch, replacing the counter with an equal description.
    [InlineData(false)]
    [InlineData(true)]
    public void AStoreFollowerGetsItsUpdateOnAStoreChangeEvenWhenItsDescriptionIsEqual(bool underFollowingParent)
    {
        using var harness = new UITestHarness();
        CountingComponent.Reset();
        var system = harness.StartUI();
        using var store = new RecordingStore();
        system.SubscribeToStore(store);
        CountingComponent.Stores.Add(store);
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        // The parent renders the counter itself, which puts the counter one level deeper in the
        // tree; the lookup further down allows for that.
        var child = underFollowingParent
            ? KlintUISystem.CreateElement<CounterParentComponent>("parent", new KlintUIBaseComponent.Props())
            : KlintUISystem.CreateElement<CountingComponent>("counter", Label("one"));
        system.RenderTree(tree, Root(child));
        harness.Settle();
        Assert.Empty(CountingComponent.MainThreadUpdates);

        store.EmitUpdate(null);
        harness.StepUntil(() => !CountingComponent.MainThreadUpdates.IsEmpty);
        harness.Settle();
        // The old and new labels are equal, yet the hook runs, and exactly once on either path.
        Assert.Equal(new[] { ("one", "one") }, CountingComponent.MainThreadUpdates);
        var counter = underFollowingParent ? (Element)Live(tree).children[0] : Live(tree);
        Assert.Equal(Element.State.MOUNTED, counter.state);
        // The name filter leaves out a parent that requires the same store, so exactly one counter
        // may remain registered and it must be the live one.
        Assert.Equal(new[] { counter }, system.GetElementsRequiring(typeof(RecordingStore)).Where(e => e.name == "counter"));
    }

    [Fact]
    public void AReRenderRequestWithUnchangedPropsStillReachesTheUpdateHook()
    {
        using var harness = new UITestHarness();
        CountingComponent.Reset();
        var system = harness.StartUI();
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        system.RenderTree(tree, Root(KlintUISystem.CreateElement<CountingComponent>("counter", Label("one"))));
        harness.Settle();

        // Nothing has changed in props or stores, so the request alone has to carry the component
        // through a render and its update hook.
        system.ReRender(Live(tree));
        harness.StepUntil(() => !CountingComponent.MainThreadUpdates.IsEmpty);
        Assert.Equal(new[] { "one", "one" }, CountingComponent.Renders);
        Assert.Equal(new[] { ("one", "one") }, CountingComponent.MainThreadUpdates);
    }

    [Fact]
    public void AnUnmountedElementLeavesItsStoreAndAResetStoreRefreshesNothing()
    {
        using var harness = new UITestHarness();
        CountingComponent.Reset();
        var system = harness.StartUI();
        using var store = new RecordingStore();
        system.SubscribeToStore(store);
        CountingComponent.Stores.Add(store);
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        system.RenderTree(tree, Root(KlintUISystem.CreateElement<CountingComponent>("counter", Label("one"))));
        harness.Settle();

        // After the reset an emitted update no longer leads to a render: the one from mounting
        // stays the only one.
        store.Reset();
        store.EmitUpdate(null);
        harness.Settle();
        Assert.Single(CountingComponent.Renders);

        // A row takes the counter's place, which unmounts the counter and must remove its
        // registration with the store.
        system.RenderTree(tree, Root(RowComponent.Create("row")));
        harness.Settle();
        Assert.Empty(system.GetElementsRequiring(typeof(RecordingStore)));
    }

    [Fact]
    public void AStoreChangeThatFailsIsLoggedOnceAndTheChangesBehindItStillRun()
    {
        using var harness = new UITestHarness();
        CountingComponent.Reset();
        var system = harness.StartUI();
        using var broken = new UnhashableStore();
        using var store = new RecordingStore();
        system.SubscribeToStore(broken);
        system.SubscribeToStore(store);
        CountingComponent.Stores.Add(broken);
        CountingComponent.Stores.Add(store);
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        system.RenderTree(tree, Root(KlintUISystem.CreateElement<CountingComponent>("counter", Label("one"))));
        harness.Settle();

        // Switched on only after mounting, so that both stores are registered normally and the
        // failure falls in the handling of the change.
        broken.Broken = true;
        // The failing store emits first, so the second render below proves that its failure did
        // not hold up the change queued behind it.
        broken.EmitUpdate(null);
        store.EmitUpdate(null);
        harness.StepUntil(() => CountingComponent.Renders.Count == 2);
        // Extra frames give a failing change that is retried the time to log again, which the
        // count of one would then reveal.
        harness.StepFrames(10);
        harness.Settle();

        Assert.Equal(1, harness.Log.Count("unhashable store"));
    }
}
