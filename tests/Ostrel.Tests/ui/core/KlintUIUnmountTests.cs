/*
 * Checks how KlintUI takes elements off the screen when an exit animator has to finish first. Each
 * test renders a tree, settles it, keeps references to the elements and renders again without
 * them, then watches their states through those references. An element whose exit animator is
 * running is TRANSITIONING_TO_UNMOUNT, those that depend on it are WAITING_FOR_UNMOUNT, and all of
 * them end as INVALID. The tests with a StepsAnimator hold it until the states in between have
 * been checked.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.UI.Core;

public class KlintUIUnmountTests
{
    /// <summary>
    /// Gives each render the same root name, type and size, so two renders differ only in the
    /// children passed.
    /// </summary>
    private static Element Root(params KlintUIElement[] children)
    {
        var props = new KlintUIContainerComponent.Props { sizeDelta = new Vector2(400, 600) };
        props.children.AddRange(children);
        return KlintUISystem.CreateElement<KlintUIContainerComponent>("root", props);
    }

    /// <summary>
    /// The exit animator goes on the group and is not handed to the rows, so it is the parent's
    /// animation that the rows are held back by.
    /// </summary>
    private static KlintUIElement Group(IEngineBridgeAnimator? exit, params string[] rows)
    {
        var props = new KlintUIContainerComponent.Props { onUnmountEngineBridgeAnimator = exit };
        props.children.AddRange(rows.Select(row => RowComponent.Create(row)));
        return KlintUISystem.CreateElement<KlintUIContainerComponent>("group", props);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnExitAnimationKeepsTheSubtreeOnScreenUntilItsFirstCycleEnds(bool loop)
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        // While held, the animation cannot end, so Settle returns with the unmount still under way
        // and the states in between can be checked without a race.
        var exit = new StepsAnimator(6, loop, held: true);
        system.RenderTree(tree, Root(Group(exit, "a", "b"), RowComponent.Create("stay")));
        harness.Settle();
        // Read after settling, when the components and nodes exist, and before the second render,
        // which takes the group out of the tree.
        var group = (Element)tree.currentRoot!.GetChildren()[0];
        var rows = group.children.Cast<Element>().ToArray();
        var groupNode = group.component!.GetSceneNode()!;
        var rowNodes = rows.Select(row => row.component!.GetSceneNode()!).ToArray();

        system.RenderTree(tree, Root(RowComponent.Create("stay")));
        harness.Settle();

        Assert.Equal(Element.State.TRANSITIONING_TO_UNMOUNT, group.state);
        // The rows have to outlast the parent's animation: they stay attached below its node and
        // keep their component state, or the group would fade out empty.
        Assert.All(rows, row => Assert.Equal(Element.State.WAITING_FOR_UNMOUNT, row.state));
        Assert.True(groupNode.ActiveInHierarchy);
        Assert.Same(groupNode.Transform, rowNodes[0].Transform.Parent);
        // The group is still visible, yet its node no longer leads to an element, so a lookup by
        // node does not find something that is on its way out.
        Assert.Null(system.GetElementForSceneNode(groupNode));
        Assert.NotNull(rows[0].component!.GetState());

        exit.Held = false;
        // The main thread can release the elements before the UI thread has trimmed its waiting list: wait for both.
        harness.StepUntil(() => group.state == Element.State.INVALID && rows.All(row => row.state == Element.State.INVALID)
            && system.ElementsWaitingForUnmountCount == 0);

        // A cycle has 6 steps, so one cycle and 6 steps must hold in the looping case too: the
        // unmount takes the end of the first cycle and does not wait for the loop to stop.
        Assert.Equal(1, exit.CompletedCycles);
        Assert.Equal(6, exit.StepCount);
        Assert.False(groupNode.ActiveSelf);
    }

    /// <summary>
    /// Children unmount in order up to the first one whose exit takes time. "first" is done at
    /// once, "animated" is in transition, "last" waits behind it, and the group, which has no
    /// animator of its own, waits for its children.
    /// </summary>
    [Fact]
    public void ChildrenBeforeAnAnimatingChildFinishAtOnceAndTheOnesAfterItWait()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        var exit = new StepsAnimator(8, held: true);
        var animatedProps = new KlintUIBaseComponent.Props { onUnmountEngineBridgeAnimator = exit };
        var groupProps = new KlintUIContainerComponent.Props();
        groupProps.children.Add(RowComponent.Create("first"));
        groupProps.children.Add(KlintUISystem.CreateElement<RowComponent>("animated", animatedProps));
        groupProps.children.Add(RowComponent.Create("last"));
        system.RenderTree(tree, Root(KlintUISystem.CreateElement<KlintUIContainerComponent>("group", groupProps)));
        harness.Settle();
        var group = (Element)tree.currentRoot!.GetChildren()[0];
        var children = group.children.Cast<Element>().ToArray();

        system.RenderTree(tree, Root());
        harness.Settle();

        Assert.Equal(Element.State.INVALID, children[0].state);
        Assert.Equal(Element.State.TRANSITIONING_TO_UNMOUNT, children[1].state);
        Assert.Equal(Element.State.WAITING_FOR_UNMOUNT, children[2].state);
        Assert.Equal(Element.State.WAITING_FOR_UNMOUNT, group.state);

        exit.Held = false;
        harness.StepUntil(() => group.state == Element.State.INVALID);
        // The wait was for the group alone, so this shows that a parent does not finish ahead of
        // its children.
        Assert.All(children, child => Assert.Equal(Element.State.INVALID, child.state));
    }

    /// <summary>
    /// Names rather than animators, so each case builds fresh ones inside the test and no progress
    /// carries over.
    /// </summary>
    public static TheoryData<string> LoopingAnimators => new() { "alpha", "series" };

    [Theory]
    [MemberData(nameof(LoopingAnimators))]
    public void ALoopingExitAnimatorOfTheAnimatorKindsEndsTheUnmountAfterOneCycle(string kind)
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var tree = system.CreateRenderTree(new SceneNode("UI root"));
        // A function rather than one instance, because the series needs two separate fades. In the
        // alpha case the fade itself loops; in the series case the fades do not, and only the
        // composite around them does.
        IEngineBridgeAnimator Fade() => new AlphaAnimator("fade", new AlphaAnimator.Props
        {
            durationInSeconds = 0.1f, startValue = 1f, endValue = 0f, loop = kind == "alpha",
        });
        IEngineBridgeAnimator exit = kind == "alpha"
            ? Fade()
            : new CompositeSeriesAnimator("fade", new CompositeSeriesAnimator.Props { loop = true }, [Fade(), Fade()]);
        system.RenderTree(tree, Root(Group(exit, "a")));
        harness.Settle();
        var group = (Element)tree.currentRoot!.GetChildren()[0];

        system.RenderTree(tree, Root());
        // The group becomes INVALID only if a looping animator counts as finished after a cycle;
        // otherwise it would stay in transition and this wait could not succeed.
        harness.StepUntil(() => group.state == Element.State.INVALID);

        // Unmounted after exactly one cycle: an earlier unmount would have cut the first one short.
        Assert.Equal(1, exit.CompletedCycles);
    }
}
