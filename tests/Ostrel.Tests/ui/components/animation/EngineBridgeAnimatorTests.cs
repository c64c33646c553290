/*
 * Pins down the timing that EngineBridgeAnimator gives its subclasses: when a start, a progress
 * value, the callback and the end occur, and in which order. ProbeAnimator overrides the hooks and
 * writes them into one event list, which the tests compare after advancing time with Frame. The
 * step made inside AnimateOnSceneNode applies progress 0, and each later frame applies what had
 * elapsed before it. Reaching progress 1 therefore does not end an animator; the next step does.
 */
using Ostrel.Engine;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public class EngineBridgeAnimatorTests
{
    /// <summary>Records what the timing hands to a subclass: starts, progresses and the end, with the callback in line.</summary>
    private sealed class ProbeAnimator : EngineBridgeAnimator
    {
        /// <summary>
        /// A single list for hooks and callback, so that their relative order can be asserted.
        /// </summary>
        public readonly List<string> Events = new();

        public ProbeAnimator(string name, Props props) : base(name, props)
        {
            // This is set on the Props instance already handed to the base, which therefore sees
            // the change. It has to happen in the body because the lambda uses this instance; a
            // callback given by the caller is kept.
            props.callback ??= _ => Events.Add("callback");
        }

        /// <summary>
        /// The hook writes floats in the round-trip format "R", so parsing the text after "t="
        /// gives back the same value and exact comparison works.
        /// </summary>
        public List<float> Progresses => Events.Where(e => e.StartsWith("t=")).Select(e => float.Parse(e[2..])).ToList();

        protected override void OnAnimationStart(SceneNode sceneNode) => Events.Add("start");

        protected override void ApplyAnimationFrame(SceneNode sceneNode, float t) => Events.Add("t=" + t.ToString("R"));

        protected override void OnAnimationEnd(SceneNode sceneNode) => Events.Add("end");
    }

    /// <summary>
    /// Advancing before stepping gives the frame its elapsed time; quarters of a second add up
    /// exactly, so no tolerance is needed.
    /// </summary>
    private static void Frame(UITestHarness harness, float seconds)
    {
        harness.Clock.Advance(seconds);
        EngineRuntime.Step();
    }

    [Fact]
    public void EachFrameAppliesTheProgressReachedBeforeItAndTheLastEndsTheAnimatorThenTheBridge()
    {
        using var harness = new UITestHarness();
        var node = new SceneNode("animated");
        var probe = new ProbeAnimator("probe", new EngineBridgeAnimator.Props { durationInSeconds = 1f });

        var bridge = EngineBridge.AnimateOnSceneNode(probe, node);
        Assert.Equal(new[] { "start", "t=0" }, probe.Events);

        for (int frame = 0; frame < 5; frame++)
        {
            Frame(harness, 0.25f);
        }
        // Zero appears twice: once from the step inside the starting call and once from the first
        // frame, which applies the progress before adding its own 0.25.
        Assert.Equal(new[] { 0f, 0f, 0.25f, 0.5f, 0.75f, 1f }, probe.Progresses);
        Assert.True(probe.IsActive());

        Frame(harness, 0.25f);
        // The final step applies progress 1 again, then runs the callback, and only then the end
        // hook.
        Assert.Equal(new[] { "t=1", "callback", "end" }, probe.Events.TakeLast(3));
        Assert.False(probe.IsActive());
        Assert.Equal(0, bridge.AnimatorCount);
        Assert.True(EngineObject.IsAlive(bridge));

        Frame(harness, 0.25f);
        Assert.False(EngineObject.IsAlive(bridge));
    }

    [Fact]
    public void ADelayHoldsEveryCycleAndTheStepThatSpendsItAppliesNothing()
    {
        using var harness = new UITestHarness();
        var node = new SceneNode("animated");
        var probe = new ProbeAnimator("probe", new EngineBridgeAnimator.Props
        {
            durationInSeconds = 0.5f,
            delayInSeconds = 0.5f,
            loop = true,
        });

        EngineBridge.AnimateOnSceneNode(probe, node);
        Frame(harness, 0.25f);
        Frame(harness, 0.25f);
        // Two frames use up the delay of 0.5 s, and the second of them does not start the
        // animation yet; that is left to the next frame.
        Assert.Empty(probe.Events);

        Frame(harness, 0.25f);
        Assert.Equal(new[] { "start", "t=0" }, probe.Events);

        // 0.25, 0.5, then the cycle ends and loops: no callback, no end, the delay again, a new start.
        for (int frame = 0; frame < 6; frame++)
        {
            Frame(harness, 0.25f);
        }
        // Frames of 0.25 s are half of the duration, hence the steps 0, 0.5 and 1. The repeated 1
        // closes the cycle, then two silent frames pay the delay again.
        Assert.Equal(new[] { "start", "t=0", "t=0.5", "t=1", "t=1", "start", "t=0" }, probe.Events);
        Assert.True(probe.IsActive());
    }

    [Theory]
    [InlineData(0f, 2)]
    [InlineData(-1f, 0)]
    public void ANonPositiveDurationAppliesProgressZeroAndEnds(float duration, int framesUntilEnded)
    {
        using var harness = new UITestHarness();
        var probe = new ProbeAnimator("probe", new EngineBridgeAnimator.Props { durationInSeconds = duration });
        EngineBridge.AnimateOnSceneNode(probe, new SceneNode("animated"));
        for (int frame = 0; frame < framesUntilEnded; frame++)
        {
            Assert.True(probe.IsActive());
            Frame(harness, 0.25f);
        }
        Assert.False(probe.IsActive());
        // No progress is computed by dividing by the duration here: it stays 0 up to the end and
        // never jumps to 1.
        Assert.All(probe.Progresses, t => Assert.Equal(0f, t));
        Assert.Equal(new[] { "callback", "end" }, probe.Events.TakeLast(2));
    }

    [Fact]
    public void ASameNameAnimatorReplacesTheOldOneSilentlyAndACurveShapesTheProgress()
    {
        using var harness = new UITestHarness();
        var node = new SceneNode("animated");
        var first = new ProbeAnimator("shared", new EngineBridgeAnimator.Props { durationInSeconds = 1f });
        var curve = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        var second = new ProbeAnimator("shared", new EngineBridgeAnimator.Props { durationInSeconds = 1f, curve = curve });

        EngineBridge.AnimateOnSceneNode(first, node);
        // The replaced animator gets neither callback nor end, so its events stop at the one step
        // from its own start.
        EngineBridge.AnimateOnSceneNode(second, node);
        Frame(harness, 0.25f);
        Frame(harness, 0.25f);

        Assert.Equal(new[] { "start", "t=0" }, first.Events);
        // After one counted frame the raw progress is 0.25, which the curve doubles to 0.5.
        Assert.Equal(new[] { 0f, 0f, 0.5f }, second.Progresses);
    }

    [Fact]
    public void AnEndedAnimatorIsRevivedByResetAndOtherwiseAppliesNothing()
    {
        using var harness = new UITestHarness();
        var probe = new ProbeAnimator("probe", new EngineBridgeAnimator.Props { durationInSeconds = -1f });
        var node = new SceneNode("animated");
        EngineBridge.AnimateOnSceneNode(probe, node);
        int applied = probe.Progresses.Count;

        // Starting an ended animator does not rewind it; without ResetAnimation the call applies
        // no progress.
        EngineBridge.AnimateOnSceneNode(probe, node);
        Assert.Equal(applied, probe.Progresses.Count);

        probe.ResetAnimation();
        Assert.True(probe.IsActive());
        EngineBridge.AnimateOnSceneNode(probe, node);
        Assert.Equal(applied + 1, probe.Progresses.Count);
    }

    [Fact]
    public void ANullPropsRecordIsAProgrammingError()
    {
        // The check sits in construction, so a null record fails where it is passed and not later
        // in a frame.
        Assert.Throws<ArgumentNullException>(() => new AlphaAnimator("alpha", null!));
        Assert.Throws<ArgumentNullException>(() => new CompositeSeriesAnimator("series", null!, new List<IEngineBridgeAnimator>()));
    }
}
