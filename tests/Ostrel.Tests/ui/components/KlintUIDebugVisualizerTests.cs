/*
 * Checks the visualizer that counts the scene nodes changed by a diff and can outline them. Calls
 * go between StartUpdate and FinishUpdate; nodes are collected for drawing only while rectangles
 * are switched on, and their lines appear in DebugLines during later harness steps.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class KlintUIDebugVisualizerTests
{
    /// <summary>
    /// The sides differ, 2 by 1, so an edge's length tells which side it is.
    /// </summary>
    private static SceneNode RectNode(string name)
    {
        var node = new SceneNode(name);
        var rect = node.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(2f, 1f);
        return node;
    }

    [Fact]
    public void A_diff_is_counted_and_summed_up_and_with_rectangles_off_nothing_is_collected()
    {
        using var harness = new UITestHarness();
        var visualizer = KlintUIDebugVisualizer.Instance;
        visualizer.StartUpdate();
        visualizer.AddSceneNode(RectNode("a"));
        visualizer.AddSceneNode(null);
        visualizer.RemoveSceneNode(RectNode("r"));
        for (int i = 0; i < 3; i++) visualizer.UpdateSceneNode(RectNode("u" + i));
        visualizer.FinishUpdate();

        // The null node counts as an addition too: 2 + 1 + 3 = 6.
        Assert.Equal("Render took 12 ms to add 2 remove 1 and update 3 elements (6 total)", visualizer.Summary(12));
        Assert.Empty(visualizer.elementsToDraw);
        Assert.Equal(0, DebugLines.Count);
    }

    [Fact]
    public void With_rectangles_on_the_changed_nodes_are_outlined_on_the_main_thread_for_a_second()
    {
        using var harness = new UITestHarness();
        var system = harness.StartUI();
        var visualizer = system.DebugVisualizer!;
        Assert.True(visualizer.ToggleShowingUpdateRectangles());

        visualizer.StartUpdate();
        visualizer.AddSceneNode(RectNode("added"));
        visualizer.RemoveSceneNode(null);
        visualizer.UpdateSceneNode(new SceneNode("no rect"));
        visualizer.UpdateSceneNode(RectNode("updated"));
        // Of four calls three are collected: the null is dropped, while the node without a rect is
        // kept.
        Assert.Equal(3, visualizer.elementsToDraw.Count);
        visualizer.FinishUpdate();
        Assert.Empty(visualizer.elementsToDraw);

        // The node without a rect draws nothing, so two outlines of four edges make 8 lines.
        harness.StepUntil(() => DebugLines.Count == 8);
        DebugLine[] lines = DebugLines.Current.ToArray();
        Assert.All(lines[..4], line => Assert.Equal(KlintUIDebugVisualizer.ADDED_COLOR, line.Color));
        Assert.All(lines[4..], line => Assert.Equal(KlintUIDebugVisualizer.UPDATED_COLOR, line.Color));
        // A closed outline: each edge starts where the one before ended.
        for (int i = 0; i < 4; i++) Assert.Equal(lines[i].End, lines[(i + 1) % 4].Start);
        Assert.Equal(2f, Vector3.Distance(lines[1].Start, lines[1].End), 4);

        // The toggle returns the new state; this switches the rectangles off again.
        Assert.False(visualizer.ToggleShowingUpdateRectangles());
    }
}
