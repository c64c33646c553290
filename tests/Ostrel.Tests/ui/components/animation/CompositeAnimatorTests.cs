/*
 * Checks how composite animators schedule their children: in sequence, in parallel, looped and
 * delayed. The children are AlphaAnimators that log the frame in which they end, and the
 * composites log or count their own callbacks, so the tests compare order and exact frame numbers.
 * A composite is started through EngineBridge like any other animator and drives its children
 * itself. Frame supplies the time, in steps of an eighth of a second.
 */
using Ostrel.Engine;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class CompositeAnimatorTests
{
    /// <summary>
    /// Time is advanced first so that the engine step already sees it; 0.125 is exact in binary, so
    /// sums of it hit the durations without rounding.
    /// </summary>
    private static void Frame(UITestHarness harness, float seconds)
    {
        harness.Clock.Advance(seconds);
        EngineRuntime.Step();
    }

    /// <summary>
    /// The callback reads Time.FrameCount when it fires, so the log holds the frame of the ending
    /// and not that of the creation.
    /// </summary>
    private static AlphaAnimator Child(string name, float duration, List<string> log) =>
        new(name, new AlphaAnimator.Props
        {
            durationInSeconds = duration,
            endValue = 1f,
            callback = _ => log.Add(name + " ended at " + Time.FrameCount),
        });

    [Fact]
    public void ASeriesStartsEachChildTheFrameAfterThePreviousEndedAndCallsBackWithTheLast()
    {
        using var harness = new UITestHarness();
        var log = new List<string>();
        var children = new List<IEngineBridgeAnimator> { Child("a", 0.5f, log), Child("b", 0.5f, log), Child("c", 0.5f, log) };
        var series = new CompositeSeriesAnimator("series", new CompositeSeriesAnimator.Props
        {
            callback = _ => log.Add("series ended at " + Time.FrameCount),
        }, children);
        var node = new SceneNode("animated");
        node.AddComponent<AlphaWrapper>();

        EngineBridge.AnimateOnSceneNode(series, node);
        // Read after the start, so the step made inside AnimateOnSceneNode is not counted as a
        // frame and the offsets below are whole frames.
        int startFrame = Time.FrameCount;
        while (series.IsActive())
        {
            Frame(harness, 0.125f);
        }
        // The first child also steps inside Animate and ends in frame 6; the later ones start at progress 0 in the
        // frame after their predecessor ended and take six frames each.
        Assert.Equal(new[]
        {
            $"a ended at {startFrame + 6}",
            $"b ended at {startFrame + 12}",
            $"c ended at {startFrame + 18}",
            $"series ended at {startFrame + 18}",
        }, log);
    }

    [Fact]
    public void AParallelCompositeEndsWhenItsLastChildEndsAndAnEmptyOneEndsAtOnce()
    {
        using var harness = new UITestHarness();
        var log = new List<string>();
        var node = new SceneNode("animated");
        // At 0.125 s a frame, the short child applies progress 0, 0.5 and 1 in frames 1 to 3 and
        // ends in frame 4. The long one needs two more frames, and the composite calls back in
        // that same frame 6, after its child.
        var parallel = new CompositeParallelAnimator("parallel", new CompositeParallelAnimator.Props
        {
            callback = _ => log.Add("parallel ended at " + Time.FrameCount),
        }, new List<IEngineBridgeAnimator> { Child("short", 0.25f, log), Child("long", 0.5f, log) });

        EngineBridge.AnimateOnSceneNode(parallel, node);
        int startFrame = Time.FrameCount;
        while (parallel.IsActive())
        {
            Frame(harness, 0.125f);
        }
        Assert.Equal(new[]
        {
            $"short ended at {startFrame + 4}",
            $"long ended at {startFrame + 6}",
            $"parallel ended at {startFrame + 6}",
        }, log);

        int emptyCallbacks = 0;
        var empty = new CompositeParallelAnimator("empty", new CompositeParallelAnimator.Props { callback = _ => emptyCallbacks++ },
            new List<IEngineBridgeAnimator>());
        // With no children there is nothing to wait for, so the composite ends and calls back
        // inside this call, without a frame.
        EngineBridge.AnimateOnSceneNode(empty, node);
        Assert.False(empty.IsActive());
        Assert.Equal(1, emptyCallbacks);
    }

    [Fact]
    public void LoopingCompositesCallBackAfterEveryPassAndRespectTheirDelay()
    {
        using var harness = new UITestHarness();
        var log = new List<string>();
        int seriesPasses = 0;
        int parallelPasses = 0;
        var node = new SceneNode("animated");
        // A looping composite calls back on each completed pass and stays active, unlike a looping
        // single animator, which restarts without a callback.
        var series = new CompositeSeriesAnimator("series", new CompositeSeriesAnimator.Props
        {
            loop = true,
            callback = _ => seriesPasses++,
        }, new List<IEngineBridgeAnimator> { Child("a", 0f, log), Child("b", 0f, log) });
        // The delay of 0.25 s is paid again before every pass, not just before the first one.
        var parallel = new CompositeParallelAnimator("parallel", new CompositeParallelAnimator.Props
        {
            loop = true,
            delayInSeconds = 0.25f,
            callback = _ => parallelPasses++,
        }, new List<IEngineBridgeAnimator> { Child("c", 0f, log) });

        EngineBridge.AnimateOnSceneNode(series, node);
        EngineBridge.AnimateOnSceneNode(parallel, node);
        // Zero-length children end on their third step (the one in Animate, then two frames).
        for (int frame = 0; frame < 10; frame++)
        {
            Frame(harness, 0.125f);
        }
        // Both are still active after two passes, so the callbacks counted here mark passes and
        // not the end of the animators.
        Assert.True(series.IsActive());
        Assert.True(parallel.IsActive());
        Assert.Equal(2, seriesPasses);
        // Each pass of the parallel one: two delay frames, then three steps of its child.
        Assert.Equal(2, parallelPasses);
    }
}
