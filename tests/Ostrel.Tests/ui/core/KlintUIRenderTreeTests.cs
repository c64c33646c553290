/*
 * Renders whole trees through the UI system and checks what mounting leaves behind: scene nodes,
 * visibility, inherited props, state blocks, routes and element order. Mounting takes several
 * frames, so tests that render step the harness until a condition on the elements holds and only
 * then compare. The root element passed to RenderTree stays the live one after a first render,
 * which is why the tests inspect it directly. A root also gains a modal container as its last
 * child, and the expected child counts include it.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.UI.Core;

public class KlintUIRenderTreeTests
{
    private static KlintUIContainerComponent.Props Container(params KlintUIElement[] children)
    {
        var props = new KlintUIContainerComponent.Props();
        props.children.AddRange(children);
        return props;
    }

    /// <summary>A root with <paramref name="branches"/> containers of <paramref name="leaves"/> leaves each.</summary>
    private static Element BuildTree(int branches, int leaves, out List<string> preOrder)
    {
        // The expected order is noted while the tree is built: each parent, then its leaves, then
        // the next branch. With 10 branches of 29 leaves that makes 1 + 10 + 290 = 301 names.
        preOrder = new List<string> { "root" };
        var branchElements = new List<KlintUIElement>();
        for (int b = 0; b < branches; b++)
        {
            var leafElements = new List<KlintUIElement>();
            preOrder.Add("branch" + b);
            for (int l = 0; l < leaves; l++)
            {
                var leafProps = Container();
                // Each leaf in a branch has its own width, so a size can be traced to its element:
                // leaf3_5 is 10 + 5 = 15 wide.
                leafProps.sizeDelta = new Vector2(10 + l, 20);
                leafElements.Add(KlintUISystem.CreateElement<RecordingContainer>("leaf" + b + "_" + l, leafProps));
                preOrder.Add("leaf" + b + "_" + l);
            }
            branchElements.Add(KlintUISystem.CreateElement<RecordingContainer>("branch" + b, Container(leafElements.ToArray())));
        }
        return KlintUISystem.CreateElement<RecordingContainer>("root", Container(branchElements.ToArray()));
    }

    /// <summary>
    /// Yields an element before its descendants and children in order, which matches the order
    /// BuildTree notes down. It runs lazily, so a caller that changes the tree has to take a list
    /// first.
    /// </summary>
    private static IEnumerable<Element> Walk(Element element)
    {
        yield return element;
        foreach (var child in element.children)
        {
            foreach (var descendant in Walk((Element)child))
            {
                yield return descendant;
            }
        }
    }

    [Fact]
    public void AFewHundredElementsRenderMountTopDownShowAfterLayoutAndGoBackToThePool()
    {
        using var harness = new UITestHarness();
        RecordingContainer.Clear();
        var system = harness.StartUI();
        var pool = harness.Pool;
        // Read before rendering, so that the growth of the pool can be shown at the end.
        int compositeCount = NativeComponentsFactory.COMPONENT_COUNTS[EngineComponentType.COMPOSITE];
        var rootNode = new SceneNode("UI root");
        var tree = system.CreateRenderTree(rootNode);
        var root = BuildTree(10, 29, out var preOrder);

        system.RenderTree(tree, root);
        // DidMount is the last of the recorded steps, so waiting for 301 entries means the mount
        // records are complete too.
        harness.StepUntil(() => RecordingContainer.DidMount.Count == preOrder.Count);

        // Parents are mounted before their children, because a child's node is attached to its
        // parent's node.
        Assert.Equal(preOrder, RecordingContainer.Mounted.ToArray());
        var elements = Walk(root).ToList();
        // The tree's own 301 elements and the modal container every root ends with.
        Assert.Equal(302, elements.Count);
        var nodes = new HashSet<SceneNode>();
        foreach (var element in elements)
        {
            var node = element.component!.GetSceneNode()!;
            // Add returns false for a node already seen, so this fails if two elements share one.
            Assert.True(nodes.Add(node));
            Assert.Equal(KlintUISystem.KlintUISystemElement.State.MOUNTED, element.state);
            Assert.Equal(element.name, node.Name);
            Assert.Same(element, system.GetElementForSceneNode(node));
            // The root element has no parent element; its node hangs under the scene node the tree
            // was created with.
            var expectedParent = element.parent == null ? rootNode : element.parent.component!.GetSceneNode();
            Assert.Same(expectedParent!.Transform, node.Transform.Parent);
            Assert.True(node.GetComponent<AlphaWrapper>()!.visible);
            Assert.True(node.ActiveSelf);
        }
        Assert.Same(elements.Single(e => e.name == "leaf3_5"), root.GetChild("leaf3_5"));
        Assert.Null(root.GetChild("missing"));
        // DidMount runs with the laid-out rect applied, and before the node is made visible.
        Assert.All(RecordingContainer.DidMount, entry => Assert.False(entry.visible));
        Assert.Contains(RecordingContainer.DidMount, entry => entry.name == "leaf3_5" && entry.size == new Vector2Snapshot(15, 20));
        // The tree needed more composite nodes than were preallocated: the kind grew by fours.
        Assert.True(NativeComponentsFactory.COMPONENT_COUNTS[EngineComponentType.COMPOSITE] >= 301);

        foreach (var element in elements)
        {
            // Unmounts each component directly, without rendering a new tree, so only the way back
            // to the pool is tested.
            element.component!.MainThread_WillUnmount(element.props);
        }
        // Nodes return through a release queue that is worked off over frames; the free count is
        // complete only once it is empty.
        harness.StepUntil(() => pool.ReleaseQueueCount == 0);

        int total = NativeComponentsFactory.COMPONENT_COUNTS[EngineComponentType.COMPOSITE];
        Assert.True(total > compositeCount);
        // Every composite node made, preallocated or added later, must be free again, or one has
        // leaked.
        Assert.Equal(total, pool.FreeCount(EngineComponentType.COMPOSITE));
        Assert.All(nodes, node =>
        {
            Assert.False(node.ActiveSelf);
            // Released nodes are parked under the pool's own root, away from the tree they
            // belonged to.
            Assert.Same(pool.Root!.Transform, node.Transform.Parent);
        });
    }

    [Fact]
    public void AMountAnimatorStartsWhenTheElementFirstShows()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var animator = new RecordingAnimator();
        var props = Container();
        props.onMountEngineBridgeAnimator = animator;
        var root = KlintUISystem.CreateElement<KlintUIContainerComponent>("animated", props);

        system.RenderTree(system.CreateRenderTree(new SceneNode("UI root")), root);
        // Waits for a step instead of for the mount, since the animator starts only when the
        // element is first shown.
        harness.StepUntil(() => animator.Steps.Count > 0);

        Assert.True(animator.VisibleAtFirstStep);
        // The animation has to begin at 0 with the node already visible, or its start would be
        // lost.
        Assert.Equal(0f, animator.Steps[0]);
        Assert.NotNull(root.component!.GetEngineBridge());
    }

    [Fact]
    public void ATreeRenderedBeforeInitMountsOnceTheSystemRuns()
    {
        using var harness = new UITestHarness();
        var system = harness.System;
        var root = KlintUISystem.CreateElement<KlintUIContainerComponent>("early",
            Container(KlintUISystem.CreateElement<KlintUICompositeComponent>("child", new KlintUIBaseComponent.Props())));
        // The system has not been started yet, so this request has to be kept until StartUI below.
        system.RenderTree(system.CreateRenderTree(new SceneNode("UI root")), root);

        harness.StartUI();
        // Component, node and wrapper appear one after another, hence the null checks. The child
        // is looked at only once the root is visible, as children[0] may not exist before that.
        harness.StepUntil(() => root.component?.GetSceneNode()?.GetComponent<AlphaWrapper>()?.visible == true
            && ((Element)root.children[0]).component?.GetSceneNode()?.GetComponent<AlphaWrapper>()?.visible == true);
    }

    [Fact]
    public void DuplicateChildNamesAreReportedAndAllChildrenStillRender()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var root = KlintUISystem.CreateElement<KlintUIContainerComponent>("parent", Container(
            KlintUISystem.CreateElement<KlintUICompositeComponent>("twin", new KlintUIBaseComponent.Props()),
            KlintUISystem.CreateElement<KlintUICompositeComponent>("twin", new KlintUIBaseComponent.Props()),
            KlintUISystem.CreateElement<KlintUICompositeComponent>("single", new KlintUIBaseComponent.Props())));

        system.RenderTree(system.CreateRenderTree(new SceneNode("UI root")), root);
        // The three children and the modal container.
        harness.StepUntil(() => root.children.Count == 4
            && root.children.All(child => ((Element)child).state == KlintUISystem.KlintUISystemElement.State.MOUNTED));

        Assert.True(harness.Log.Contains("Duplicate element name: twin"));
        Assert.True(harness.Log.Contains("Element parent has children that have the same name. Children must be named uniquely!"));
        // Child order counts on through equal names, so the twins stay distinguishable by their
        // position.
        Assert.Equal(new[] { 0, 1, 2, 3 }, root.children.Select(child => child.ChildOrder));
    }

    [Fact]
    public void UnsetOptionalPropsInheritFromTheParentAndSetOnesStay()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var stencil = new StencilParams(3, StencilCompare.Equal, StencilOperation.Keep);
        // Sets nothing, so it shows inheritance from the root, and its grandchild shows that an
        // inherited value is passed on again.
        var unset = new DepthProps();
        // An explicit false must count as set; treating it like a missing value would let the
        // root's true win.
        var setFalse = new DepthProps { collidable = false, depth = 7 };
        var grandChild = new KlintUIBaseComponent.Props();
        var unsetElement = KlintUISystem.CreateElement<KlintUIContainerComponent>("unset", unset);
        unset.children.Add(KlintUISystem.CreateElement<KlintUICompositeComponent>("grandchild", grandChild));
        var rootProps = new DepthProps { collidable = true, stencil = stencil, depth = 2 };
        rootProps.children.Add(unsetElement);
        rootProps.children.Add(KlintUISystem.CreateElement<KlintUIContainerComponent>("set", setFalse));
        var root = KlintUISystem.CreateElement<KlintUIContainerComponent>("root", rootProps);

        system.RenderTree(system.CreateRenderTree(new SceneNode("UI root")), root);
        // Containers render fresh elements over the same props objects.
        harness.StepUntil(() => root.children.Count == 3 && ((Element)root.children[0]).children.Count == 1
            && ((Element)((Element)root.children[0]).children[0]).state == KlintUISystem.KlintUISystemElement.State.MOUNTED);

        // The inherited values are written into the props objects themselves, so the test can read
        // them from the objects it created.
        Assert.True(unset.collidable);
        Assert.Equal(stencil, unset.stencil);
        Assert.Equal(2, unset.depth);
        // No ancestor sets this one either, so it stays null instead of falling to a default.
        Assert.Null(unset.enableCurvingShader);
        Assert.False(setFalse.collidable);
        Assert.Equal(7, setFalse.depth);
        Assert.True(grandChild.collidable);
    }

    [Fact]
    public void StateBlocksAreKeyedByThePathOfNamesAndHiddenWhileUnmounting()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        // One child keeps a state block and the other has none, so both answers of
        // GetComponentState can be checked.
        var root = KlintUISystem.CreateElement<KlintUIContainerComponent>("root", Container(
            KlintUISystem.CreateElement<KlintUICompositeComponent>("leaf", new KlintUIBaseComponent.Props()),
            KlintUISystem.CreateElement<StatelessLeaf>("stateless", new KlintUIBaseComponent.Props())));
        system.RenderTree(system.CreateRenderTree(new SceneNode("UI root")), root);
        harness.StepUntil(() => root.children.Count == 3
            && root.children.All(child => ((Element)child).state == KlintUISystem.KlintUISystemElement.State.MOUNTED));
        var leaf = (Element)root.children[0];
        var stateless = (Element)root.children[1];

        // The key builds on the parent's key and adds name and type, so equal names under
        // different parents do not collide.
        Assert.Equal(KlintUISystem.StateBlockKey(root.stateBlockKey, "leaf", leaf.componentType), leaf.stateBlockKey);
        var block = system.GetComponentState(leaf);
        Assert.NotNull(block);
        Assert.Equal(1, block!.__refCount);
        Assert.Same(leaf, system.GetElementFromStateBlock(block));
        Assert.Null(system.GetComponentState(stateless));

        // A block pending unmount is hidden from the normal lookup, so a new element with the same
        // key cannot pick it up, while the component being unmounted still reaches its state.
        system.RegisterPendingUnmountStateBlock(leaf);
        Assert.Null(system.GetComponentState(leaf));
        Assert.Same(block, system.GetPendingUnmountComponentState(leaf));
        Assert.Same(block, leaf.component!.GetState());

        // The pending registration and the element's own hold are given up separately. Once both
        // are gone, the lookup from block to element must be empty too.
        system.ReleasePendingUnmountStateBlock(leaf);
        system.ReleaseStateblock(leaf);
        Assert.Null(system.GetComponentState(leaf));
        Assert.Null(system.GetElementFromStateBlock(block));
    }

    /// <summary>
    /// Only a leading "Klint" is cut off; a name without it, such as StatelessLeaf, is returned as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData(typeof(KlintUIContainerComponent), "UIContainerComponent")]
    [InlineData(typeof(StatelessLeaf), "StatelessLeaf")]
    public void DefaultElementNamesDropTheKlintPrefix(Type type, string expected)
    {
        Assert.Equal(expected, KlintUISystem.DefaultElementName(type));
    }

    [Fact]
    public void RoutesJoinThePathsOfTheirRouteAncestors()
    {
        using var harness = new UITestHarness();
        _ = harness.System;
        var outer = KlintUISystem.CreateRoute<KlintUICompositeComponent>("/profile", new KlintUIBaseComponent.Props());
        var plain = KlintUISystem.CreateElement<KlintUICompositeComponent>("between", new KlintUIBaseComponent.Props());
        var inner = KlintUISystem.CreateRoute<KlintUICompositeComponent>(":profileId", new KlintUIBaseComponent.Props());
        var absolute = KlintUISystem.CreateRoute<KlintUICompositeComponent>("/grid", new KlintUIBaseComponent.Props());
        // The parents are linked by hand, with a plain element between two routes to show that it
        // adds nothing to the path.
        plain.parent = outer;
        inner.parent = plain;
        absolute.parent = inner;

        Assert.Equal("f:/profile => " + typeof(KlintUICompositeComponent).FullName, outer.name);
        var routeProps = (KlintRoute.RouteProps)outer.props!;
        // Anchors from (0, 0) to (1, 1) with no size difference make a route fill its parent.
        Assert.Equal(new Vector2(0, 0), routeProps.anchorMin);
        Assert.Equal(new Vector2(1, 1), routeProps.anchorMax);
        Assert.Equal(Vector2.Zero, routeProps.sizeDelta);
        Assert.Equal("/profile", KlintUISystem.GetRoutePath(outer));
        Assert.Equal("/profile", KlintUISystem.GetRoutePath(plain));
        // A path without a leading slash is appended to the nearest route above, joined by a
        // slash. One with a leading slash, as in the next check, starts over and ignores its
        // ancestors.
        Assert.Equal("/profile/:profileId", KlintUISystem.GetRoutePath(inner));
        Assert.Equal("/grid", KlintUISystem.GetRoutePath(absolute));
    }

    [Fact]
    public void ElementsCompareByComponentTypeAndNameHash()
    {
        using var harness = new UITestHarness();
        _ = harness.System;
        var a = KlintUISystem.CreateElement<KlintUICompositeComponent>("a", null);
        var sameA = KlintUISystem.CreateElement<KlintUICompositeComponent>("a", null);
        var b = KlintUISystem.CreateElement<KlintUICompositeComponent>("b", null);
        var otherType = KlintUISystem.CreateElement<KlintUIContainerComponent>("a", null);

        Assert.Equal(0, a.CompareTo(sameA));
        // Which of the two comes first depends on the name hash, so the test asks only that
        // swapping the operands flips the sign.
        Assert.Equal(-b.CompareTo(a), a.CompareTo(b));
        Assert.NotEqual(0, a.CompareTo(b));
        Assert.NotEqual(0, a.CompareTo(otherType));
        // An element sorts after null, while an object that is not an element compares as equal
        // instead of throwing.
        Assert.Equal(1, a.CompareTo(null));
        Assert.Equal(0, a.CompareTo("not an element"));
    }
}
