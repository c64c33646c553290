/*
 * Checks the layout pass of KlintUISystem on element trees linked by hand and never rendered.
 * Plain builds one element, Tree assembles the shared fixture, and Pass lays a tree out and
 * returns the main-thread actions it asked for. Results are written into the elements' own props,
 * so a second Pass over the same tree is compared with the first and the order of passes within a
 * test matters.
 */
using System.Numerics;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;
using MainThreadAction = Ostrel.UI.Core.KlintUISystem.MainThreadAction;

namespace Ostrel.Tests.UI.Core;

public class KlintUILayoutTests
{
    /// <summary>
    /// Links both ways by hand: BuildTesselNodeTree reaches descendants from the root it is given,
    /// while FindLayoutRoot climbs through parent. Setting only one side would break one of the
    /// two.
    /// </summary>
    private static Element Plain(string name, TesselNode? flex, params Element[] children)
    {
        var props = new KlintUIBaseComponent.Props { flexStyle = flex };
        var element = KlintUISystem.CreateElement<KlintUICompositeComponent>(name, props);
        foreach (var child in children)
        {
            child.parent = element;
            element.children.Add(child);
        }
        return element;
    }

    private static List<MainThreadAction> Pass(KlintUISystem system, Element root)
    {
        var actions = new List<MainThreadAction>();
        var node = system.BuildTesselNodeTree(root);
        // The layout has to be calculated before the next call reads positions and sizes from the
        // nodes.
        node.CalculateLayout();
        system.UpdateRectTransformAndRequestAction(node, actions);
        return actions;
    }

    /// <summary>A fixed 300 x 200 box holding a padded column of two rows and an absolute badge.</summary>
    private static (Element root, Element column, Element row0, Element row1, Element badge) Tree()
    {
        var row0 = Plain("row0", new TesselNode { Height = 50 });
        // The depth of 3 has no counterpart in the flex style, so it shows whether layout leaves z
        // alone: row0 ends at (10, -10, 3).
        row0.props!.anchoredPosition3D = new Vector3(0, 0, 3);
        var row1 = Plain("row1", new TesselNode { Height = 50 });
        var badge = Plain("badge", new TesselNode { PositionType = TesselPositionType.Absolute, Width = 40, Height = 30 });
        badge.props!.anchoredPosition3D = new Vector3(5, 5, 7);
        var column = Plain("column", new TesselNode { FlexDirection = TesselFlexDirection.Column, Width = 300, Padding = 10 },
            row0, row1, badge);
        var root = Plain("root", null, column);
        // The root has no flex style; its box comes from sizeDelta alone.
        root.props!.sizeDelta = new Vector2(300, 200);
        return (root, column, row0, row1, badge);
    }

    [Fact]
    public void ANestedFlexTreeWritesPositionsAndSizesAndAsksOnlyForWhatChanged()
    {
        using var harness = new UITestHarness();
        var system = harness.System;
        var (root, column, row0, row1, badge) = Tree();

        var actions = Pass(system, root);

        Assert.Equal(new Vector2(300, 200), root.props!.sizeDelta);
        Assert.Equal(KlintUIRectTransform.DEFAULT_ANCHOR, root.props.anchorMin);
        // The height is left open in the fixture and follows from the rows: 10 + 50 + 50 + 10 =
        // 120. The absolute badge adds nothing to it.
        Assert.Equal(new Vector2(300, 120), column.props!.sizeDelta);
        Assert.Equal(new Vector3(0, 0, 0), column.props.anchoredPosition3D);
        Assert.Equal(new Vector3(10, -10, 3), row0.props!.anchoredPosition3D);
        // Y grows downwards as a negative number: padding 10 plus row0's 50 puts row1 at -60. Its
        // width below is 300 less 10 of padding on either side.
        Assert.Equal(new Vector3(10, -60, 0), row1.props!.anchoredPosition3D);
        Assert.Equal(new Vector2(280, 50), row1.props.sizeDelta);
        Assert.Equal(KlintUISystem.TopLeft, row1.props.anchorMin);
        Assert.Equal(KlintUISystem.TopLeft, row1.props.anchorMax);
        Assert.Equal(KlintUISystem.TopLeft, row1.props.pivot);
        Assert.Equal(new Vector2(40, 30), badge.props!.sizeDelta);
        // An absolute element gets its size from the layout but keeps the position and anchors it
        // came with.
        Assert.Equal(new Vector3(5, 5, 7), badge.props.anchoredPosition3D);
        Assert.Equal(KlintUIRectTransform.DEFAULT_ANCHOR, badge.props.pivot);
        Assert.All(actions, action => Assert.Equal(MainThreadAction.Action.ApplyLayout, action.mAction));
        // The root is missing because its rect did not change. A parent comes before its children,
        // and siblings come last to first.
        Assert.Equal(new[] { "column", "badge", "row1", "row0" }, actions.Select(action => action.mElement!.GetName()));
        // One node per element is back in the pool after the pass. The same count after the second
        // pass shows that nodes are reused.
        Assert.Equal(5, system.TesselNodePoolCount);

        // Only row1 and the column that grows with it are affected: 10 + 50 + 70 + 10 = 140. Row0
        // lies above the change and asks for nothing.
        row1.props.flexStyle!.Height = 70;
        var again = Pass(system, root);
        Assert.Equal(new[] { "column", "row1" }, again.Select(action => action.mElement!.GetName()));
        Assert.Equal(new Vector2(300, 140), column.props.sizeDelta);
        Assert.Equal(5, system.TesselNodePoolCount);
        Assert.Empty(Pass(system, root));
    }

    [Fact]
    public void TheLayoutRootIsTheFirstAncestorThatFixesItsOwnBox()
    {
        using var harness = new UITestHarness();
        var (root, column, row0, _, badge) = Tree();
        // Without a height the box still depends on its content, so the search goes past this
        // element up to the root, whereas badge fixes both sides and is its own layout root.
        var openBadge = Plain("open", new TesselNode { PositionType = TesselPositionType.Absolute, Width = 40 });
        openBadge.parent = column;
        column.children.Add(openBadge);
        var orphan = Plain("orphan", new TesselNode());

        Assert.Same(root, KlintUISystem.FindLayoutRoot(row0));
        Assert.Same(root, KlintUISystem.FindLayoutRoot(column));
        Assert.Same(badge, KlintUISystem.FindLayoutRoot(badge));
        Assert.Same(root, KlintUISystem.FindLayoutRoot(openBadge));
        Assert.Same(root, KlintUISystem.FindLayoutRoot(root));
        // With neither a fixed box nor a parent the search runs out and yields null.
        Assert.Null(KlintUISystem.FindLayoutRoot(orphan));
    }

    /// <summary>
    /// Only non-finite numbers are replaced; a finite negative value passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(-3.5f, -3.5f)]
    public void InvalidLayoutValuesBecomeZero(float value, float expected) =>
        Assert.Equal(expected, KlintUISystem.ValidateLayoutValue(value));

    [Fact]
    public void ALayoutTransitionTakesThePlaceOfApplyLayoutAndGetsACopyOfTheTarget()
    {
        using var harness = new UITestHarness();
        var system = harness.System;
        var (root, _, _, row1, _) = Tree();
        // Settles the first layout before a creator is set, so the creator sees only the later
        // change of height.
        Pass(system, root);
        var created = new List<(KlintUIElement element, KlintUIRectTransform target)>();
        row1.props!.onLayoutTransitionEngineBridgeAnimatorCreator = (element, target) =>
        {
            created.Add((element, target));
            return null;
        };

        row1.props.flexStyle!.Height = 20;
        var actions = Pass(system, root);

        Assert.DoesNotContain(actions, action => action.mElement == row1);
        var (transitioned, targetRect) = Assert.Single(created);
        Assert.Same(row1, transitioned);
        // The target must be a separate record, since the element's own rect may change again
        // while a transition still works towards it.
        Assert.NotSame(row1.props.rectTransform, targetRect);
        Assert.Equal(new Vector2(280, 20), targetRect.sizeDelta);
        // The list passed in has no entry for row1, yet the system's own main-thread queue holds
        // work.
        Assert.False(system.IsMainThreadQueueEmpty);
    }
}
