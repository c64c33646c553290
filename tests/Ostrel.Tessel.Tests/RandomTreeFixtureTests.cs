using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace Ostrel.Tessel.Tests;

/// <summary>
/// Lays out the seeded random trees Chromium laid out (tools/tessel-fixtures/random_trees.py) and checks that nearly
/// every node's box lands within 0.1 units of the browser's.
/// </summary>
public class RandomTreeFixtureTests(ITestOutputHelper output)
{
    private const float Tolerance = 0.1f;
    // The share reached so far (the aim was 0.99). Raise it as the engine comes closer, never lower it.
    private const double RequiredShare = 0.997;

    [Fact]
    public void NearlyEveryNodeMatchesTheBrowser()
    {
        string directory = Path.Combine(AppContext.BaseDirectory, "fixtures", "random");
        string[] paths = Directory.GetFiles(directory, "*.json").Order(StringComparer.Ordinal).ToArray();
        Assert.True(paths.Length >= 400, $"only {paths.Length} random trees were copied to the test output");

        int nodes = 0;
        int within = 0;
        var worst = new List<(float Error, string Line)>();

        // Where each failing branch first parts from the browser: a failing node whose ancestors all match.
        var firstFailing = new List<string>();
        foreach (string path in paths)
        {
            using JsonDocument fixture = JsonDocument.Parse(File.ReadAllText(path));
            var tree = new List<TslNode>();
            TslNode root = FixtureTree.Build(fixture.RootElement.GetProperty("root"), tree);
            Tsl.TslNodeCalculateLayout(root, float.NaN, float.NaN, TslDirection.LTR);
            JsonElement expected = fixture.RootElement.GetProperty("expected");
            Assert.Equal(expected.GetArrayLength(), tree.Count);
            var failing = new HashSet<TslNode>();
            for (int i = 0; i < tree.Count; i++)
            {
                float[] want = expected[i].EnumerateArray().Select(v => v.GetSingle()).ToArray();
                float[] got =
                [
                    Tsl.TslNodeLayoutGetLeft(tree[i]), Tsl.TslNodeLayoutGetTop(tree[i]),
                    Tsl.TslNodeLayoutGetWidth(tree[i]), Tsl.TslNodeLayoutGetHeight(tree[i]),
                ];
                float error = want.Zip(got).Max(pair => MathF.Abs(pair.First - pair.Second));
                nodes++;
                if (error <= Tolerance)
                {
                    within++;
                }
                else
                {
                    string line = $"{Path.GetFileNameWithoutExtension(path)} node {i}: expected [{string.Join(", ", want)}] got [{string.Join(", ", got)}]";
                    worst.Add((error, line));
                    failing.Add(tree[i]);
                    if (!HasFailingAncestor(tree[i], failing))
                    {
                        firstFailing.Add(line);
                    }
                }
            }
        }

        double share = (double)within / nodes;
        var report = new StringBuilder($"{within} of {nodes} nodes ({share:P2}) of {paths.Length} trees within {Tolerance} of the browser\n");
        foreach ((float _, string line) in worst.OrderByDescending(w => w.Error).Take(20))
        {
            report.AppendLine(line);
        }

        report.AppendLine($"{firstFailing.Count} nodes where a branch first parts from the browser:");
        foreach (string line in firstFailing)
        {
            report.AppendLine(line);
        }

        output.WriteLine(report.ToString());
        Assert.True(share >= RequiredShare, report.ToString());
    }

    // Nodes come in document order, so every ancestor of a node was compared before it.
    private static bool HasFailingAncestor(TslNode node, HashSet<TslNode> failing)
    {
        for (TslNode? ancestor = Tsl.TslNodeGetParent(node); ancestor is not null; ancestor = Tsl.TslNodeGetParent(ancestor))
        {
            if (failing.Contains(ancestor))
            {
                return true;
            }
        }

        return false;
    }
}
