/*
 * Tests TesselNode, a managed wrapper around a flexbox layout engine, together with its
 * configuration and logger. Most tests build a small tree, set styles, call CalculateLayout on the
 * root and compare the computed positions and sizes with values that can be worked out by hand.
 * Others check that the wrapper's child list, parents and callbacks agree with the engine's own
 * node, which the Engine property exposes. Measure and baseline functions reach the engine through
 * shared static callbacks that must find the right node again. The logger hook is static, so tests
 * that replace it set it back to null in a finally block.
 */
using System.Runtime.CompilerServices;
using Ostrel.Tessel;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

/// <summary>
/// Two tests in this class assign the static TesselLogger.Logger. A test running in parallel could
/// otherwise send its messages to their hook or replace it.
/// </summary>
[Collection(TesselLoggerCollection.Name)]
public class TesselNodeTests
{
    [Fact]
    public void ANodeWithoutChildrenEnumeratesNothing()
    {
        var node = new TesselNode();
        Assert.Equal(0, node.Count);
        Assert.Equal(-1, node.IndexOf(new TesselNode()));
        Assert.Empty(node);
        // Clearing a node that never had a child must do nothing rather than fail.
        node.Clear();
        Assert.Null(node.Parent);
    }

    [Fact]
    public void TheRootsPercentagesReferToTheOwnerSizeGivenToTheLayout()
    {
        var root = new TesselNode { Width = 50.Percent(), Height = 25.Percent(), PaddingLeft = 10.Percent() };
        var child = new TesselNode { Height = 10 };
        root.Insert(0, child);

        // The root has no parent, so 400 x 200 stands in for one: width 50% of 400 = 200, height
        // 25% of 200 = 50, left padding 10% of 400 = 40. The child starts at 40 and stretches over
        // the remaining 160.
        root.CalculateLayout(400, 200);

        Assert.Equal((200f, 50f), (root.LayoutWidth, root.LayoutHeight));
        Assert.Equal((40f, 160f), (child.LayoutX, child.LayoutWidth));
    }

    [Fact]
    public void InsertAndRemoveKeepTheMirroredListAndParentsInStep()
    {
        var root = new TesselNode { FlexDirection = TesselFlexDirection.Row, Width = 30, Height = 10 };
        var a = new TesselNode { Width = 10 };
        var b = new TesselNode { Width = 10 };
        var c = new TesselNode { Width = 10 };
        root.Insert(0, a);
        root.Insert(1, c);
        // Inserting at an index already in use shifts the later children: c moves from 1 to 2.
        root.Insert(1, b);
        Assert.Equal([a, b, c], root.ToList());
        Assert.Same(root, b.Parent);
        Assert.Equal(2, root.IndexOf(c));

        root.CalculateLayout();
        Assert.Equal([0f, 10f, 20f], root.Select(n => n.LayoutX));

        root.RemoveAt(0);
        Assert.Null(a.Parent);
        root.CalculateLayout();
        // With a gone, b and c move up to 0 and 10, which shows that the engine's child list lost
        // it too and not just the managed one.
        Assert.Equal([0f, 10f], root.Select(n => n.LayoutX));

        root.Clear();
        Assert.Equal(0, root.Count);
        Assert.All(new[] { a, b, c }, n => Assert.Null(n.Parent));
    }

    [Fact]
    public void AChildWhoseParentWasCollectedCanBeInsertedElsewhere()
    {
        // The parent must be unreachable before the collection. A node does not keep its parent
        // alive, so Parent then reads null.
        TesselNode child = ChildOfAParentNobodyKeeps();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Null(child.Parent);

        var root = new TesselNode { Width = 20, Height = 20 };
        // This would raise the error for a child that has an owner if the engine still held the
        // link to the collected parent.
        root.Insert(0, child);
        root.CalculateLayout();
        Assert.Same(root, child.Parent);
        Assert.Equal(20f, child.LayoutWidth);
    }

    /// <summary>
    /// Without inlining, the local variable for the parent lives in this method's own frame and is
    /// gone on return. Inlined into the test, it could keep the parent reachable through the
    /// collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static TesselNode ChildOfAParentNobodyKeeps()
    {
        var parent = new TesselNode();
        var child = new TesselNode();
        parent.Insert(0, child);
        return child;
    }

    [Fact]
    public void InsertingAChildThatHasAParentRaisesAndLeavesBothListsAsTheyWere()
    {
        var first = new TesselNode();
        var second = new TesselNode();
        var child = new TesselNode();
        first.Insert(0, child);

        // The refusal must come before either list changes: the second node stays empty and the
        // child keeps its first parent.
        var error = Assert.Throws<InvalidOperationException>(() => second.Insert(0, child));
        Assert.Equal("Child already has a owner, it must be removed first.", error.Message);
        Assert.Equal(0, second.Count);
        Assert.Same(first, child.Parent);
    }

    [Fact]
    public void MeasureFunctionsReachTheirOwnNode()
    {
        var root = new TesselNode { FlexDirection = TesselFlexDirection.Row };
        var seen = new List<(TesselNode Node, TesselMeasureMode WidthMode, TesselMeasureMode HeightMode)>();
        var left = new TesselNode();
        var right = new TesselNode { Width = 40 };
        left.SetMeasureFunction((node, w, wm, h, hm) => { seen.Add((node, wm, hm)); return MeasureOutput.Make(25, 8); });
        // The 99 is ignored because the style fixes the width at 40. The engine asks with mode
        // Exactly and takes only the height of 12 from this result.
        right.SetMeasureFunction((node, w, wm, h, hm) => { seen.Add((node, wm, hm)); return MeasureOutput.Make(99, 12); });
        root.Insert(0, left);
        root.Insert(1, right);

        root.CalculateLayout();

        Assert.Contains(seen, s => ReferenceEquals(s.Node, left) && s.WidthMode == TesselMeasureMode.Undefined);
        Assert.Contains(seen, s => ReferenceEquals(s.Node, right) && s.WidthMode == TesselMeasureMode.Exactly);
        // The left node measures 8 high but is stretched to the row's height of 12, the larger of
        // the two. The root's width is 25 + 40 = 65.
        Assert.Equal((25f, 12f), (left.LayoutWidth, left.LayoutHeight));
        Assert.Equal((40f, 12f), (right.LayoutWidth, right.LayoutHeight));
        Assert.Equal((65f, 12f), (root.LayoutWidth, root.LayoutHeight));
    }

    [Fact]
    public void ClearingOneMeasureFunctionLeavesTheOthersWorking()
    {
        var root = new TesselNode();
        var a = new TesselNode();
        var b = new TesselNode();
        a.SetMeasureFunction((_, _, _, _, _) => MeasureOutput.Make(10, 10));
        b.SetMeasureFunction((_, _, _, _, _) => MeasureOutput.Make(20, 20));
        // Both nodes share one engine callback, so clearing a's function must not disturb the
        // lookup for b. Without a function or children, a has height 0.
        a.SetMeasureFunction(null);
        root.Insert(0, a);
        root.Insert(1, b);
        root.CalculateLayout();
        Assert.False(a.IsMeasureDefined);
        Assert.Equal(0f, a.LayoutHeight);
        Assert.Equal(20f, b.LayoutHeight);
    }

    [Fact]
    public void ResetKeepsChildrenAndParentButDropsFunctionsStyleAndData()
    {
        var node = new TesselNode { Width = 10, Data = "element" };
        node.SetMeasureFunction((_, _, _, _, _) => MeasureOutput.Make(1, 1));
        node.SetBaselineFunction((_, _, _) => 1);
        // A reset width goes back to Auto with NaN as its number, not to zero.
        node.Reset();
        Assert.False(node.IsMeasureDefined);
        Assert.False(node.IsBaselineDefined);
        Assert.Null(node.Data);
        Assert.True(float.IsNaN(node.Width.Value));
        Assert.Equal(TesselUnit.Auto, node.Width.Unit);

        var parent = new TesselNode();
        var child = new TesselNode();
        parent.Insert(0, child);
        // Reset applies to the node's own settings; links in the tree survive in both directions.
        parent.Reset();
        Assert.Equal(1, parent.Count);
        Assert.Same(parent, child.Parent);
        Assert.False(parent.IsMeasureDefined);
    }

    /// <summary>
    /// Reads and writes each property by name through reflection. The flag marks those that accept
    /// Auto; in this list, minimum and maximum sizes, positions and paddings do not.
    /// </summary>
    [Theory]
    [InlineData("Width", true)]
    [InlineData("Height", true)]
    [InlineData("FlexBasis", true)]
    [InlineData("MinWidth", false)]
    [InlineData("MinHeight", false)]
    [InlineData("MaxWidth", false)]
    [InlineData("MaxHeight", false)]
    [InlineData("Left", false)]
    [InlineData("Bottom", false)]
    [InlineData("MarginTop", true)]
    [InlineData("MarginEnd", true)]
    [InlineData("PaddingRight", false)]
    [InlineData("PaddingStart", false)]
    public void EveryLengthKeepsPointsPercentsAndWhereItHasOneAuto(string property, bool takesAuto)
    {
        var length = typeof(TesselNode).GetProperty(property)!;
        var node = new TesselNode();
        // The array holds TesselValue items because reflection needs the exact property type when
        // a value is set; the implicit conversion from a plain number would not be applied.
        TesselValue[] values = takesAuto ? [7.Pt(), 30.Percent(), TesselValue.Auto()] : [7.Pt(), 30.Percent()];
        foreach (TesselValue value in values)
        {
            length.SetValue(node, value);
            var read = (TesselValue)length.GetValue(node)!;
            Assert.Equal(value.Unit, read.Unit);
            // For Auto only the unit matters, as it carries no length to compare.
            if (value.Unit != TesselUnit.Auto)
            {
                Assert.Equal(value.Value, read.Value);
            }
        }
    }

    [Fact]
    public void SettersChooseTheEngineEntryPointByUnit()
    {
        var node = new TesselNode
        {
            MinWidth = TesselValue.Auto(),
            Width = TesselValue.Undefined(),
            Margin = TesselValue.Auto(),
            FlexBasis = 50.Percent(),
            PaddingHorizontal = 4,
            BorderStartWidth = 2,
        };
        // Auto has no meaning of its own for a minimum width and reads back as 0 points.
        Assert.Equal(0.Pt(), node.MinWidth);
        Assert.Equal(TesselUnit.Undefined, node.Width.Unit);
        Assert.Equal(TesselUnit.Auto, node.Margin.Unit);
        // Setting Margin for all edges does not fill in the single edges: MarginLeft still reads
        // as undefined.
        Assert.Equal(TesselUnit.Undefined, node.MarginLeft.Unit);
        Assert.Equal(50.Percent(), node.FlexBasis);
        Assert.Equal(4.Pt(), node.PaddingHorizontal);
        Assert.Equal(2f, node.BorderStartWidth);
        Assert.True(float.IsNaN(node.Height.Value));
    }

    /// <summary>
    /// A positive value becomes the grow factor, a negative one the shrink factor without its sign,
    /// and NaN clears both.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 0f)]
    [InlineData(-3f, 0f, 3f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void FlexSetsGrowAndShrink(float flex, float grow, float shrink)
    {
        // Both factors start at 7 so that the test also shows the one not chosen being overwritten
        // with 0.
        var node = new TesselNode { FlexGrow = 7, FlexShrink = 7 };
        node.Flex = flex;
        Assert.Equal(grow, node.FlexGrow);
        Assert.Equal(shrink, node.FlexShrink);
    }

    [Fact]
    public void CopyStyleCopiesStyleOnly()
    {
        var source = new TesselNode { Width = 12, FlexDirection = TesselFlexDirection.Row, MarginTop = 3.Percent() };
        source.Insert(0, new TesselNode());
        // The copy constructor takes over the style but not the child, so the two nodes never
        // share one.
        var copy = new TesselNode(source);
        Assert.Equal(12.Pt(), copy.Width);
        Assert.Equal(TesselFlexDirection.Row, copy.FlexDirection);
        Assert.Equal(3.Percent(), copy.MarginTop);
        Assert.Equal(0, copy.Count);
    }

    [Fact]
    public void CalculateLayoutUsesTheRootsStyleDirection()
    {
        var root = new TesselNode { StyleDirection = TesselDirection.RTL, FlexDirection = TesselFlexDirection.Row, Width = 100, Height = 10 };
        var child = new TesselNode { Width = 30 };
        root.Insert(0, child);
        root.CalculateLayout();
        Assert.Equal(TesselDirection.RTL, root.LayoutDirection);
        // Right to left, the 30 wide child begins at the right edge of the 100 wide row: 100 - 30
        // = 70.
        Assert.Equal(70f, child.LayoutX);
        Assert.True(root.HasNewLayout);
        // The flag is raised by a layout and stays up until the caller marks it as seen; it can
        // also be raised by hand.
        root.MarkLayoutSeen();
        Assert.False(root.HasNewLayout);
        root.MarkHasNewLayout();
        Assert.True(root.HasNewLayout);
    }

    [Fact]
    public void CallbacksForAReleasedContextOrAMissingFunctionRaise()
    {
        var released = new TesselNode();
        released.SetMeasureFunction((_, _, _, _, _) => MeasureOutput.Make(1, 1));
        released.Reset();
        // Reset has dropped the node's link for callbacks, so the shared callback is registered
        // with the engine directly to reach that state. The layout then calls it and it finds no
        // node.
        Tsl.TslNodeSetMeasureFunc(released.Engine, TesselNode.SharedMeasureCallback);
        Assert.Equal("TesselNode is already deallocated", Assert.Throws<InvalidOperationException>(released.CalculateLayout).Message);

        var cleared = new TesselNode();
        cleared.SetMeasureFunction((_, _, _, _, _) => MeasureOutput.Make(1, 1));
        // Clearing the function, unlike Reset, keeps the link: the callback finds the node but no
        // function, hence the different message.
        cleared.SetMeasureFunction(null);
        Tsl.TslNodeSetMeasureFunc(cleared.Engine, TesselNode.SharedMeasureCallback);
        Assert.Equal("Measure function is not defined.", Assert.Throws<InvalidOperationException>(cleared.CalculateLayout).Message);

        // Baseline alignment in a row makes the engine ask for the item's baseline. The item has a
        // fixed size, so no measuring is needed on the way there.
        var row = new TesselNode { FlexDirection = TesselFlexDirection.Row, AlignItems = TesselAlign.Baseline };
        var item = new TesselNode { Width = 5, Height = 5 };
        item.SetBaselineFunction((_, _, _) => 2);
        item.SetBaselineFunction(null);
        Tsl.TslNodeSetBaselineFunc(item.Engine, TesselNode.SharedBaselineCallback);
        row.Insert(0, item);
        Assert.Equal("Baseline function is not defined.", Assert.Throws<InvalidOperationException>(row.CalculateLayout).Message);
    }

    [Fact]
    public void BaselineFunctionsAlignItems()
    {
        var row = new TesselNode { FlexDirection = TesselFlexDirection.Row, AlignItems = TesselAlign.Baseline };
        var tall = new TesselNode { Width = 10, Height = 30 };
        var shortOne = new TesselNode { Width = 10, Height = 10 };
        tall.SetBaselineFunction((_, _, h) => h - 5);
        row.Insert(0, tall);
        row.Insert(1, shortOne);
        row.CalculateLayout();
        // The tall item's baseline is 30 - 5 = 25. The short one has no function, so its bottom
        // edge at 10 serves as its baseline, and it moves down by 25 - 10 = 15. It ends at 25,
        // inside the row's height of 30.
        Assert.Equal(15f, shortOne.LayoutY);
        Assert.Equal(30f, row.LayoutHeight);
    }

    [Fact]
    public void PrintCapturesTheEngineOutputAndRestoresTheHook()
    {
        // A hook is installed first because Print captures the engine's output through the same
        // static property and must put back the one it found.
        TesselLogger.Func hook = (_, _) => { };
        TesselLogger.Logger = hook;
        try
        {
            var root = new TesselNode { Width = 20, Height = 10 };
            root.Insert(0, new TesselNode { FlexGrow = 1 });
            root.CalculateLayout();
            string text = root.Print(TesselPrintOptions.Layout | TesselPrintOptions.Style | TesselPrintOptions.Children);
            Assert.Contains("width: 20px", text);
            Assert.Contains("flex-grow: 1", text);
            // Splitting on the opening tag yields one piece more than there are tags, so this
            // counts two nodes: the root and its child.
            Assert.Equal(2, text.Split("<div").Length - 1);
            Assert.Same(hook, TesselLogger.Logger);
        }
        finally
        {
            TesselLogger.Logger = null;
        }
    }

    [Fact]
    public void EngineMessagesReachTheHookAndOnlyErrorsRaise()
    {
        var seen = new List<(TesselLogLevel, string)>();
        TesselLogger.Logger = (level, message) => seen.Add((level, message));
        try
        {
            TesselLogger.OnEngineMessage(Ostrel.Tessel.TslLogLevel.Warn, "careful");
            var error = Assert.Throws<InvalidOperationException>(() => TesselLogger.OnEngineMessage(Ostrel.Tessel.TslLogLevel.Error, "broken"));
            Assert.Equal("broken", error.Message);
            // The error is in the list although the call raised, so the hook runs before the
            // exception is thrown. The engine's log levels arrive translated into the wrapper's
            // own.
            Assert.Equal([(TesselLogLevel.Warn, "careful"), (TesselLogLevel.Error, "broken")], seen);
        }
        finally
        {
            TesselLogger.Logger = null;
        }
    }

    [Fact]
    public void ConfigurationSwitchesRounding()
    {
        var config = new TesselConfig();
        Assert.False(config.IsExperimentalFeatureEnabled(TesselExperimentalFeature.Rounding));
        // Rounding is off in a new configuration. The nodes below are created with this
        // configuration, the children as well as the root.
        config.SetExperimentalFeatureEnabled(TesselExperimentalFeature.Rounding, true);
        Assert.True(config.IsExperimentalFeatureEnabled(TesselExperimentalFeature.Rounding));

        var root = new TesselNode(config) { FlexDirection = TesselFlexDirection.Row, Width = 100, Height = 10 };
        for (int i = 0; i < 3; i++)
        {
            root.Insert(i, new TesselNode(config) { FlexGrow = 1 });
        }

        root.CalculateLayout();
        // Each third is 33.33 wide, with edges at 0, 33.33, 66.67 and 100. Rounding the edges
        // gives 0, 33, 67 and 100, and the widths are the differences, so the middle child gets 34
        // and the sum stays 100.
        Assert.Equal([0f, 33f, 67f], root.Select(n => n.LayoutX));
        Assert.Equal([33f, 34f, 33f], root.Select(n => n.LayoutWidth));
    }
}
