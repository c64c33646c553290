/*
 * Reads each JSON fixture, has FixtureTree.Build turn its root into a node tree and a flat list,
 * lays the tree out and compares the list with the expected boxes, index by index. The file names
 * feed the theory, so a new fixture becomes a test case without a change here.
 */
using System.Text;
using System.Text.Json;

namespace Ostrel.Tessel.Tests;

/// <summary>
/// Lays out every committed fixture and compares each node's box with the one headless Chromium computed for the
/// same tree (tools/tessel-fixtures). Values agree within 0.01 layout units, except where the exact value falls
/// between Chromium's 1/64 px layout units (thirds, sevenths): the browser snaps those, so they agree within 1/64.
/// </summary>
public class BrowserFixtureTests
{
    private const float Tolerance = 0.01f;
    private const float LayoutUnit = 1f / 64;

    /// <summary>
    /// Sorted by ordinal comparison, so the order of the cases depends neither on the file system
    /// nor on the culture.
    /// </summary>
    public static TheoryData<string> Fixtures()
    {
        var data = new TheoryData<string>();
        foreach (string path in Directory.GetFiles(FixtureDirectory, "*.json").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(path));
        }

        return data;
    }

    private static string FixtureDirectory => Path.Combine(AppContext.BaseDirectory, "fixtures");

    /// <summary>
    /// The theory runs only for the files it finds, so missing ones would go unnoticed without this
    /// lower bound.
    /// </summary>
    [Fact]
    public void FixturesArePresent() => Assert.True(Fixtures().Count >= 100, "the browser fixtures were not copied to the test output");

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void LayoutMatchesTheBrowser(string name)
    {
        using JsonDocument fixture = JsonDocument.Parse(File.ReadAllText(Path.Combine(FixtureDirectory, name + ".json")));
        var nodes = new List<TslNode>();
        TslNode root = FixtureTree.Build(fixture.RootElement.GetProperty("root"), nodes);
        Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);

        JsonElement expected = fixture.RootElement.GetProperty("expected");
        // Boxes and nodes are paired by position alone, so the counts must agree before they are
        // compared.
        Assert.Equal(expected.GetArrayLength(), nodes.Count);
        // Collected instead of asserted one by one, so that a failure lists all the wrong boxes of
        // the fixture.
        var mismatches = new StringBuilder();
        for (int i = 0; i < nodes.Count; i++)
        {
            float[] want = expected[i].EnumerateArray().Select(v => v.GetSingle()).ToArray();
            float[] got =
            [
                Tsl.TslNodeLayoutGetLeft(nodes[i]), Tsl.TslNodeLayoutGetTop(nodes[i]),
                Tsl.TslNodeLayoutGetWidth(nodes[i]), Tsl.TslNodeLayoutGetHeight(nodes[i]),
            ];
            // Written as a negated "within tolerance" so that NaN counts as a mismatch: a
            // comparison with NaN is false, and the negation turns that into true.
            if (want.Zip(got).Any(pair => !(MathF.Abs(pair.First - pair.Second) <= ToleranceFor(pair.Second))))
            {
                mismatches.AppendLine($"node {i}: expected [{string.Join(", ", want)}] got [{string.Join(", ", got)}]");
            }
        }

        Assert.True(mismatches.Length == 0, $"{name}:\n{mismatches}");
    }

    /// <summary>
    /// Judged by the engine's value. 10.5 is 672 units of 1/64, on the grid, and gets 0.01; 33.3333
    /// is about 2133.33 units, off the grid, and gets 1/64 plus a small margin for float error.
    /// </summary>
    private static float ToleranceFor(float engineValue)
    {
        float units = engineValue / LayoutUnit;
        bool offTheBrowsersGrid = MathF.Abs(units - MathF.Round(units)) > 0.001f;
        return offTheBrowsersGrid ? LayoutUnit + 0.0001f : Tolerance;
    }
}
