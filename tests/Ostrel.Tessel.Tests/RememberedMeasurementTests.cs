using System.Text;
using System.Text.Json;

namespace Ostrel.Tessel.Tests;

/// <summary>
/// What a node remembers of its measurements within a layout pass answers later asks exactly as measuring again
/// would: every browser fixture and random tree lays out alike with and without the remembered measurements.
/// </summary>
public class RememberedMeasurementTests
{
    [Fact]
    public void EveryFixtureLaysOutAsWithoutRememberedMeasurements()
    {
        string directory = Path.Combine(AppContext.BaseDirectory, "fixtures");
        string[] paths = Directory.GetFiles(directory, "*.json")
            .Concat(Directory.GetFiles(Path.Combine(directory, "random"), "*.json"))
            .Order(StringComparer.Ordinal).ToArray();
        Assert.True(paths.Length >= 500, $"only {paths.Length} fixtures were copied to the test output");

        TslConfig uncached = Tsl.TslConfigNew()!;
        uncached.RemembersMeasurements = false;
        var differences = new StringBuilder();
        int compared = 0;
        foreach (string path in paths)
        {
            using JsonDocument fixture = JsonDocument.Parse(File.ReadAllText(path));
            JsonElement description = fixture.RootElement.GetProperty("root");
            var cachedNodes = new List<TslNode>();
            var uncachedNodes = new List<TslNode>();
            TslNode cachedRoot = FixtureTree.Build(description, cachedNodes);
            TslNode uncachedRoot = FixtureTree.Build(description, uncachedNodes, uncached);
            Tsl.TslNodeCalculateLayout(cachedRoot, float.NaN, float.NaN, TslDirection.LTR);
            Tsl.TslNodeCalculateLayout(uncachedRoot, float.NaN, float.NaN, TslDirection.LTR);
            for (int i = 0; i < cachedNodes.Count; i++)
            {
                float[] cached = Box(cachedNodes[i]);
                float[] measuredAgain = Box(uncachedNodes[i]);
                compared++;
                if (!cached.SequenceEqual(measuredAgain))
                {
                    differences.AppendLine($"{Path.GetFileNameWithoutExtension(path)} node {i}: [{string.Join(", ", cached)}], measured again [{string.Join(", ", measuredAgain)}]");
                }
            }
        }

        Assert.True(compared > 6000, $"only {compared} nodes compared");
        Assert.True(differences.Length == 0, differences.ToString());
    }

    /// <summary>
    /// A column that shrinks in a row is first measured at its content width, then asked again at its flexed width:
    /// while its height cannot follow its width the first measurement answers, and a change below it that lets the
    /// height follow the width must be measured again, not answered from before; also when the column's content was
    /// marked changed first, so that the change below finds it dirty already.
    /// </summary>
    [Theory]
    [InlineData("text", false)]
    [InlineData("aspect ratio", false)]
    [InlineData("wrapping row", false)]
    [InlineData("text", true)]
    [InlineData("aspect ratio", true)]
    [InlineData("wrapping row", true)]
    public void ADescendantThatLetsTheHeightFollowTheWidthForgetsTheEarlierMeasurement(string change, bool columnMarkedFirst)
    {
        (TslNode root, TslNode column, TslNode leaf) = ShrinkingColumn();
        Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);
        Assert.Equal((50f, 10f), (Tsl.TslNodeLayoutGetWidth(column), Tsl.TslNodeLayoutGetHeight(column)));

        if (columnMarkedFirst)
        {
            Tsl.TslNodeMarkDirty(column);
        }

        LetHeightFollowWidth(leaf, change);
        Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);

        (TslNode freshRoot, TslNode freshColumn, TslNode freshLeaf) = ShrinkingColumn();
        LetHeightFollowWidth(freshLeaf, change);
        Tsl.TslNodeCalculateLayout(freshRoot, float.NaN, float.NaN, TslDirection.LTR);
        Assert.Equal(Box(freshColumn), Box(column));
        Assert.Equal(Box(freshLeaf), Box(leaf));
        Assert.NotEqual(10f, Tsl.TslNodeLayoutGetHeight(column));
    }

    // A row 50 wide holding a column that may shrink, around a wrapper that holds one leaf 100 by 10.
    private static (TslNode Root, TslNode Column, TslNode Leaf) ShrinkingColumn()
    {
        TslNode root = Tsl.TslNodeNew()!;
        Tsl.TslNodeStyleSetFlexDirection(root, TslFlexDirection.Row);
        Tsl.TslNodeStyleSetWidth(root, 50);
        TslNode column = Tsl.TslNodeNew()!;
        Tsl.TslNodeStyleSetFlexShrink(column, 1);
        TslNode wrapper = Tsl.TslNodeNew()!;
        TslNode leaf = Tsl.TslNodeNew()!;
        Tsl.TslNodeStyleSetWidth(leaf, 100);
        Tsl.TslNodeStyleSetHeight(leaf, 10);
        Tsl.TslNodeInsertChild(root, column, 0);
        Tsl.TslNodeInsertChild(column, wrapper, 0);
        Tsl.TslNodeInsertChild(wrapper, leaf, 0);
        return (root, column, leaf);
    }

    private static void LetHeightFollowWidth(TslNode leaf, string change)
    {
        switch (change)
        {
            case "text":
                // Ten units of text per 10 wide line, 100 units in all.
                Tsl.TslNodeStyleSetWidthAuto(leaf);
                Tsl.TslNodeStyleSetHeightAuto(leaf);
                Tsl.TslNodeSetMeasureFunc(leaf, (_, width, mode, _, _) => mode == TslMeasureMode.Undefined || width >= 100
                    ? new TslSize(100, 10)
                    : new TslSize(width, 10 * MathF.Ceiling(100 / MathF.Max(width, 10))));
                break;
            case "aspect ratio":
                Tsl.TslNodeStyleSetHeightAuto(leaf);
                Tsl.TslNodeStyleSetWidthPercent(leaf, 100);
                Tsl.TslNodeStyleSetAspectRatio(leaf, 2);
                break;
            default:
                // The leaf's owner becomes a wrapping row of two leaves 100 wide between them.
                TslNode wrapper = Tsl.TslNodeGetParent(leaf)!;
                Tsl.TslNodeStyleSetFlexDirection(wrapper, TslFlexDirection.Row);
                Tsl.TslNodeStyleSetFlexWrap(wrapper, TslWrap.Wrap);
                Tsl.TslNodeStyleSetWidth(leaf, 50);
                TslNode second = Tsl.TslNodeNew()!;
                Tsl.TslNodeStyleSetWidth(second, 50);
                Tsl.TslNodeStyleSetHeight(second, 10);
                Tsl.TslNodeInsertChild(wrapper, second, 1);
                break;
        }
    }

    private static float[] Box(TslNode node) =>
        [Tsl.TslNodeLayoutGetLeft(node), Tsl.TslNodeLayoutGetTop(node), Tsl.TslNodeLayoutGetWidth(node), Tsl.TslNodeLayoutGetHeight(node)];
}
