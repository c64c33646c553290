/*
 * Feeds the layout engine extreme numbers, out-of-range enum values and very deep trees, and
 * checks that it copes without throwing. The theory walks the HostileCase table: an entry builds
 * under a fresh root, layout runs while CaptureErrors listens to the engine's logger, and then
 * errors, finiteness and an optional check are asserted. The separate facts use Chain to test the
 * depth check, stack use and the number of measure calls. Together they bracket the depth limit:
 * 256 levels are accepted and 303 are refused.
 */
namespace Ostrel.Tessel.Tests;

/// <summary>Inputs that once crashed or broke the engine: each ends in a logged refusal or a finite layout.</summary>
public class HostileInputTests
{
    private static TslNode Node() => Tsl.TslNodeNew()!;

    /// <summary>
    /// Builds a single line of nodes, levels long counting the root. The callback sees each node
    /// except the last, numbered from 1, before its successor is attached.
    /// </summary>
    private static TslNode Chain(int levels, Action<TslNode, int>? style = null)
    {
        TslNode root = Node();
        TslNode current = root;
        for (int level = 1; level < levels; level++)
        {
            style?.Invoke(current, level);
            TslNode next = Node();
            // The callback may already have given the node children, so the chain continues after
            // them.
            Tsl.TslNodeInsertChild(current, next, (uint)Tsl.TslNodeGetChildCount(current));
            current = next;
        }

        return root;
    }

    private static List<string> CaptureErrors(Action action)
    {
        var errors = new List<string>();
        Tsl.TslInteropSetLogger((level, message) =>
        {
            if (level == TslLogLevel.Error)
            {
                errors.Add(message);
            }
        });
        // The logger has to go even when the action throws, or later engine messages would still
        // land in this list.
        try
        {
            action();
        }
        finally
        {
            Tsl.TslInteropSetLogger(null);
        }

        return errors;
    }

    /// <summary>
    /// A refused layout passes too, as long as the values left on its nodes are finite.
    /// </summary>
    private static void AssertFiniteLayout(TslNode node)
    {
        float[] values =
        [
            Tsl.TslNodeLayoutGetLeft(node), Tsl.TslNodeLayoutGetTop(node), Tsl.TslNodeLayoutGetWidth(node),
            Tsl.TslNodeLayoutGetHeight(node), Tsl.TslNodeLayoutGetRight(node), Tsl.TslNodeLayoutGetBottom(node),
        ];
        Assert.All(values, value => Assert.True(float.IsFinite(value), $"layout value {value}"));
        for (int i = 0; i < Tsl.TslNodeGetChildCount(node); i++)
        {
            AssertFiniteLayout(Tsl.TslNodeGetChild(node, (uint)i)!);
        }
    }

    /// <summary>
    /// Hands out the keys alone, which gives each row a readable name; the test looks the delegates
    /// up in the table.
    /// </summary>
    public static TheoryData<string> HostileCases() => new(HostileCase.All.Keys);

    [Theory]
    [MemberData(nameof(HostileCases))]
    public void HostileInputEndsInARefusalOrAFiniteLayout(string name)
    {
        HostileCase hostile = HostileCase.All[name];
        TslNode root = Node();
        List<string> errors = CaptureErrors(() =>
        {
            // Building belongs inside the capture because setters can log the refusal themselves,
            // as they do for bad edges.
            hostile.Build(root);
            Tsl.TslNodeCalculateLayout(root, 200, float.NaN, TslDirection.LTR);
        });

        // An unexpected error fails a case just as a missing one does, but the number of errors
        // does not matter.
        Assert.Equal(hostile.LogsError, errors.Count > 0);
        AssertFiniteLayout(root);
        hostile.Check?.Invoke(root);
    }

    /// <summary>One minimal input, whether the engine must refuse part of it, and what the result must show.</summary>
    private sealed record HostileCase(Action<TslNode> Build, bool LogsError, Action<TslNode>? Check = null)
    {
        public static readonly Dictionary<string, HostileCase> All = new()
        {
            ["subnormal aspect ratio"] = new(root =>
            {
                Tsl.TslNodeStyleSetWidth(root, 100);
                // 1e-45f is stored as the smallest positive float, about 1.4e-45. Dividing 100 by
                // it gives about 7e46, beyond float.MaxValue at about 3.4e38, and the height must
                // then be 0.
                Tsl.TslNodeStyleSetAspectRatio(root, 1e-45f);
            }, false, root => Assert.Equal(0f, Tsl.TslNodeLayoutGetHeight(root))),
            ["tiny aspect ratio overflowing the height"] = new(root =>
            {
                Tsl.TslNodeStyleSetWidth(root, 1e10f);
                // 1e10 / 1e-30 is 1e40, too large for a float.
                Tsl.TslNodeStyleSetAspectRatio(root, 1e-30f);
                Tsl.TslNodeInsertChild(root, Node(), 0);
            }, false),
            ["huge percentage of a small base"] = new(root =>
            {
                TslNode child = Node();
                // 3e38 percent of the 200 offered is 6e38, past the float range. The height must
                // still be 1 percent of 100, so an overflow on one axis may not spoil the other.
                Tsl.TslNodeStyleSetWidthPercent(child, 3e38f);
                Tsl.TslNodeStyleSetHeightPercent(child, 1f);
                Tsl.TslNodeStyleSetHeight(root, 100);
                Tsl.TslNodeInsertChild(root, child, 0);
            }, false, root => Assert.Equal(1f, Tsl.TslNodeLayoutGetHeight(Tsl.TslNodeGetChild(root, 0)!))),
            ["huge sizes side by side"] = new(root =>
            {
                Tsl.TslNodeStyleSetFlexDirection(root, TslFlexDirection.Row);
                for (uint i = 0; i < 3; i++)
                {
                    TslNode child = Node();
                    // Each width is finite, but three of them add up to 9e38 and overflow, even
                    // without the infinite margins.
                    Tsl.TslNodeStyleSetWidth(child, 3e38f);
                    Tsl.TslNodeStyleSetMargin(child, TslEdge.All, float.PositiveInfinity);
                    Tsl.TslNodeInsertChild(root, child, i);
                }
            }, false),
            ["huge flex factors"] = new(root =>
            {
                Tsl.TslNodeStyleSetFlexDirection(root, TslFlexDirection.Row);
                for (uint i = 0; i < 2; i++)
                {
                    TslNode child = Node();
                    Tsl.TslNodeStyleSetFlexGrow(child, float.MaxValue);
                    Tsl.TslNodeStyleSetFlexShrink(child, float.MaxValue);
                    // Two bases of 150 make 300 in a row offered 200, so the children have to
                    // shrink, and the sum of their factors overflows.
                    Tsl.TslNodeStyleSetFlexBasis(child, 150);
                    Tsl.TslNodeInsertChild(root, child, i);
                }
            }, false),
            ["measure function returning infinity"] = new(root =>
            {
                TslNode leaf = Node();
                Tsl.TslNodeSetMeasureFunc(leaf, (_, _, _, _, _) => new TslSize(float.PositiveInfinity, float.NaN));
                Tsl.TslNodeInsertChild(root, leaf, 0);
            }, false),
            ["margin edge out of range"] = new(root => Tsl.TslNodeStyleSetMargin(root, (TslEdge)9, 5), true,
                root => Assert.Equal(0f, Tsl.TslNodeLayoutGetMargin(root, TslEdge.Left))),
            ["position, padding and border edges out of range"] = new(root =>
            {
                Tsl.TslNodeStyleSetPosition(root, (TslEdge)(-1), 5);
                Tsl.TslNodeStyleSetPaddingPercent(root, (TslEdge)12, 5);
                Tsl.TslNodeStyleSetBorder(root, (TslEdge)100, 5);
                Assert.True(float.IsNaN(Tsl.TslNodeStyleGetBorder(root, (TslEdge)100)));
            }, true),
            ["style keywords out of range"] = new(root =>
            {
                Tsl.TslNodeStyleSetFlexDirection(root, (TslFlexDirection)7);
                Tsl.TslNodeStyleSetAlignItems(root, (TslAlign)42);
                Tsl.TslNodeStyleSetDisplay(root, (TslDisplay)3);
                Tsl.TslNodeStyleSetPositionType(root, (TslPositionType)9);
            }, true, root =>
            {
                // A refused keyword must leave the property at the value an untouched node has.
                Assert.Equal(TslFlexDirection.Column, Tsl.TslNodeStyleGetFlexDirection(root));
                Assert.Equal(TslAlign.Stretch, Tsl.TslNodeStyleGetAlignItems(root));
            }),
            ["chain of 5,000 levels"] = new(root =>
            {
                TslNode chain = Chain(5000);
                Tsl.TslNodeStyleSetWidth(chain, 10);
                Tsl.TslNodeInsertChild(root, chain, 0);
            }, true, root => Assert.True(Tsl.TslNodeIsDirty(root))),
        };
    }

    /// <summary>
    /// Repeating the layout of an accepted tree must log nothing, yet adding nodes far below the
    /// root must bring the depth check back.
    /// </summary>
    [Fact]
    public void ATreeLaidOutBeforeIsCheckedAgainWhenADeepChainJoinsItBelow()
    {
        TslNode root = Chain(3);
        Tsl.TslNodeStyleSetWidth(root, 40);
        TslNode bottom = Tsl.TslNodeGetChild(Tsl.TslNodeGetChild(root, 0)!, 0)!;
        Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);
        Assert.Empty(CaptureErrors(() => Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR)));

        Tsl.TslNodeInsertChild(bottom, Chain(300), 0);
        // The tree is now 3 + 300 levels deep. The new width is a probe: the root would become 80
        // wide if layout ran, so 40 shows that the earlier result was kept.
        Tsl.TslNodeStyleSetWidth(root, 80);
        List<string> errors = CaptureErrors(() => Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR));
        Assert.Single(errors);
        Assert.Equal(40f, Tsl.TslNodeLayoutGetWidth(root));
        Assert.True(Tsl.TslNodeIsDirty(root));
    }

    [Fact]
    public void TheDeepestAcceptedTreeLaysOutOnASmallThreadStack()
    {
        // Every level a row or column with percentage padding, baseline alignment and a measured sibling.
        TslNode root = Chain(256, (node, level) =>
        {
            Tsl.TslNodeStyleSetFlexDirection(node, level % 2 == 0 ? TslFlexDirection.Row : TslFlexDirection.Column);
            Tsl.TslNodeStyleSetPaddingPercent(node, TslEdge.All, 0.1f);
            Tsl.TslNodeStyleSetAlignItems(node, TslAlign.Baseline);
            // The text sits beside the next chain node, at the same depth, so the tree stays 256
            // levels deep.
            TslNode text = Node();
            Tsl.TslNodeSetMeasureFunc(text, (_, width, mode, _, _) => new TslSize(mode == TslMeasureMode.Undefined ? 40 : MathF.Min(40, width), 12));
            Tsl.TslNodeInsertChild(node, text, 0);
        });
        // An exception left unhandled on the thread would end the test process, so it is carried
        // over and read after Join. A stack overflow cannot be caught and would still end the
        // process.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                Tsl.TslNodeCalculateLayout(root, 300, float.NaN, TslDirection.LTR);
            }
            catch (Exception e)
            {
                failure = e;
            }
        }, 1024 * 1024);
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(failure);
        Assert.False(Tsl.TslNodeIsDirty(root));
        Assert.Equal(300f, Tsl.TslNodeLayoutGetWidth(root));
    }

    [Fact]
    public void AlternatingChainMeasuresEachTextALimitedNumberOfTimes()
    {
        int measures = 0;
        TslNode root = Chain(160, (node, level) =>
        {
            Tsl.TslNodeStyleSetFlexDirection(node, level % 2 == 0 ? TslFlexDirection.Row : TslFlexDirection.Column);
            Tsl.TslNodeStyleSetFlexGrow(node, 1);
            Tsl.TslNodeStyleSetFlexShrink(node, 1);
            TslNode text = Node();
            Tsl.TslNodeSetMeasureFunc(text, (_, width, mode, _, _) =>
            {
                measures++;
                // Twenty words of 10 by 12: a width of 95 fits 9 a line, which gives 90 wide and 3
                // lines, 36 high.
                int perLine = mode == TslMeasureMode.Undefined ? 20 : Math.Max(1, (int)(width / 10));
                return new TslSize(Math.Min(20, perLine) * 10, (20 + perLine - 1) / perLine * 12);
            });
            Tsl.TslNodeInsertChild(node, text, 0);
        });

        Tsl.TslNodeCalculateLayout(root, 500, float.NaN, TslDirection.LTR);

        // Measuring once per pass of every ancestor would double the count every few levels.
        Assert.InRange(measures, 159, 159 * 32);
    }
}
