using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Screens;

namespace Ostrel.Tests.Screens;

/// <summary>A headless engine with a scripted touch pad: each step feeds one frame of touch input, 60 frames a second.</summary>
internal sealed class ScrollTestRig : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly ManualClock Clock = new();
    public readonly List<string> Events = new();

    public ScrollTestRig()
    {
        EngineRuntime.Reset(Clock);
        HeadsetInput.Reset();
        HeadsetInput.SetActiveController(HeadsetController.RTrackedRemote);
    }

    /// <summary>A 100 × 100 viewport holding a container on which the engine runs.</summary>
    public ScrollController CreateList(ScrollController.Props props, out RectTransform container)
    {
        var viewport = new SceneNode("Viewport").AddComponent<RectTransform>();
        viewport.SizeDelta = new Vector2(100, 100);
        var node = new SceneNode("Container");
        container = node.AddComponent<RectTransform>();
        container.SetParent(viewport, keepWorld: false);
        container.SizeDelta = new Vector2(100, 100);
        var controller = node.AddComponent<ScrollController>();
        props.rectTransform = container;
        props.owner = node;
        props.scrollStartCallback ??= (_, _, _, _) => Events.Add("start");
        props.inertiaStartCallback ??= (_, _, _, _) => Events.Add("inertia");
        props.snapStartCallback ??= (_, _, _, _) => Events.Add("snap");
        props.scrollEndCallback ??= (_, _, _, _) => Events.Add("end");
        controller.Init(props);
        return controller;
    }

    /// <summary>One frame with the pad touched at the position, or untouched when null.</summary>
    public void Step(Vector2? touch = null, HeadsetController controller = HeadsetController.RTrackedRemote)
    {
        HeadsetInput.BeginFrame();
        if (touch is { } at)
        {
            HeadsetInput.SetTouches(controller, HeadsetTouch.PrimaryTouchpad);
            HeadsetInput.SetAxis(controller, HeadsetAxis2D.PrimaryTouchpad, at);
        }
        Clock.Advance(Frame);
        EngineRuntime.Step();
    }

    /// <summary>Touches down at the start, then moves by <paramref name="perFrame"/> for <paramref name="frames"/> frames and lifts.</summary>
    public void Drag(Vector2 start, Vector2 perFrame, int frames, bool lift = true)
    {
        Step(start);
        for (int i = 1; i <= frames; i++) Step(start + perFrame * i);
        if (lift) Step();
    }

    public void StepUntilIdle(ScrollController controller, int maxFrames = 2000)
    {
        for (int i = 0; i < maxFrames && controller.State != ScrollState.IDLE; i++) Step();
        Assert.Equal(ScrollState.IDLE, controller.State);
    }

    public void Dispose()
    {
        HeadsetInput.Reset();
        EngineRuntime.Reset(new ManualClock());
    }
}
