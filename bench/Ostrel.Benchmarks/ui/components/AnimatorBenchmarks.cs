/*
 * Measures a whole engine step while a fixed set of looping animators is running. Setup resets the
 * engine onto a manual clock, attaches one animator to each node and runs two frames, after which
 * the benchmark repeats the same Frame call. Time moves only through that clock, so each frame
 * advances the animations equally however long it takes to compute.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.UI.Components;

namespace Ostrel.Benchmarks.UI.Components;

using Ostrel.Engine;

/// <summary>
/// One engine frame at 60 Hz while 200 looping animators run on 200 nodes, a quarter each of position, rotation,
/// scale and alpha, the curve an ease-in-out. Everything else in the frame is the empty engine.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    /// <summary>
    /// Also stated in the benchmark's name, which has to change with it.
    /// </summary>
    private const int Animators = 200;
    private readonly ManualClock clock = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(clock);
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        for (int i = 0; i < Animators; i++)
        {
            var node = new SceneNode($"animated {i}");
            node.AddComponent<RectTransform>();
            // Spreads durations from 0.5 to 1.1 s so that the loops don't all restart in the same
            // frame. As 7 and 4 share no factor, each animator kind gets every duration: i = 8 is
            // a move of 0.6 s.
            float duration = 0.5f + (i % 7) * 0.1f;
            IEngineBridgeAnimator animator = (i % 4) switch
            {
                0 => new LocalPositionAnimator("move", new LocalPositionAnimator.Props
                {
                    durationInSeconds = duration, curve = curve, loop = true, endValue = new Vector3(100f, 50f, 0f),
                }),
                1 => new LocalRotationAnimator("turn", new LocalRotationAnimator.Props
                {
                    durationInSeconds = duration, curve = curve, loop = true, startValue = Quaternion.Identity,
                    endValue = Quaternion.CreateFromYawPitchRoll(1f, 0.5f, 0f),
                }),
                2 => new ScaleAnimator("scale", new ScaleAnimator.Props
                {
                    durationInSeconds = duration, curve = curve, loop = true, startValue = Vector3.One, endValue = new Vector3(1.3f),
                }),
                _ => new AlphaAnimator("fade", new AlphaAnimator.Props
                {
                    durationInSeconds = duration, curve = curve, loop = true, startValue = 1f, endValue = 0f,
                }),
            };
            // The fade works on an AlphaWrapper, which is added before the animation starts; the
            // other kinds do without it.
            if (animator is AlphaAnimator)
            {
                node.AddComponent<AlphaWrapper>();
            }
            EngineBridge.AnimateOnSceneNode(animator, node);
        }
        // Two frames are run here so that the animators' first steps are not part of the
        // measurement.
        Frame();
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.Reset(new ManualClock());

    [Benchmark]
    public void FrameWith200Animators() => Frame();

    private void Frame()
    {
        // The clock moves before the step, so the frame sees 16.7 ms of new time.
        clock.Advance(1.0 / 60.0);
        EngineRuntime.Step();
    }
}
