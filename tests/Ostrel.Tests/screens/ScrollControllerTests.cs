/*
 * Drives a scrolling list and a bare touch reader with scripted pad input and checks the offsets,
 * states and callbacks that come out. Both classes work through a ScrollTestRig, which resets the
 * shared engine and headset input when built and when disposed, so a test starts from a known
 * clock and an untouched pad. Time moves only when the rig steps, at 60 frames a second, so
 * expected values are per-frame speeds times frame counts. The list tests build their settings
 * with Vertical, adjust them, pass them to CreateList, and read the controller after Drag or Step.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Screens;

namespace Ostrel.Tests.Screens;

public sealed class ScrollControllerTests : IDisposable
{
    private readonly ScrollTestRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Base settings with speeds simple enough to work out by hand. A pad movement d moves the list
    /// d × 50, so 0.02 a frame gives 1 unit a frame, and a snap covers a fifth of the remaining
    /// distance each frame. No inertia function is set here; a test that needs coasting adds its
    /// own.
    /// </summary>
    private static ScrollController.Props Vertical(float min = 0, float max = 1000) => new()
    {
        enableTouch = true,
        minOffset = min,
        maxOffset = max,
        scrollSpeed = (_, d, _, _) => d * 50,
        snapSpeed = (current, target, _, _, _) => (target - current) * 0.2f,
    };

    [Theory]
    [InlineData(false, 0f, 0.02f, 1f)]   // swipe up on the pad pulls a vertical list's content up
    [InlineData(true, 0.02f, 0f, -1f)]   // swipe right on a horizontal list moves back towards the start
    public void A_drag_moves_the_offset_along_its_axis_and_ends_through_inertia_and_snap(bool x, float dx, float dy,
        float sign)
    {
        var props = Vertical(-1000, 1000);
        props.xScroll = x;
        ScrollController controller = rig.CreateList(props, out RectTransform container);

        // The first frame only puts the finger down; the ten that follow move it 0.02 each, so the
        // offset becomes 10 × 0.02 × 50 = 10 with the sign of the case. The finger stays on, so
        // the TOUCH state can be read before release.
        rig.Drag(Vector2.Zero, new Vector2(dx, dy), 10, lift: false);
        Assert.Equal(ScrollState.TOUCH, controller.State);
        Assert.Equal(10f * sign, controller.Offset, 3);
        // On a horizontal list the container's X is the negated offset: a swipe right gives offset
        // -10 and moves the content to +10. On a vertical list the offset and Y agree.
        Assert.Equal(x ? -controller.Offset : controller.Offset, x ? container.AnchoredPosition.X : container.AnchoredPosition.Y, 3);

        // A step without a touch is the release; only from here can inertia and snap run.
        rig.Step();
        rig.StepUntilIdle(controller);
        Assert.Equal(["start", "inertia", "snap", "end"], rig.Events);
        Assert.Equal(0f, controller.speed);
    }

    [Fact]
    public void Pulling_past_a_bound_is_damped_and_snaps_back_to_it()
    {
        // Equal bounds leave no free travel, so the list is at its limit from the start and any
        // downward pull counts as overshoot.
        ScrollController controller = rig.CreateList(Vertical(0, 0), out _);
        var moves = new List<float>();
        rig.Step(Vector2.Zero);
        float last = controller.Offset;
        for (int i = 1; i <= 20; i++)
        {
            // The position grows by 0.1 a frame, so the input delta is constant and a shrinking
            // move can only come from damping.
            rig.Step(new Vector2(0, -0.1f * i));
            moves.Add(last - controller.Offset);
            last = controller.Offset;
        }
        Assert.Equal(5f, moves[0], 3); // at the bound the full speed applies
        for (int i = 1; i < moves.Count; i++) Assert.True(moves[i] < moves[i - 1], "each frame further out moves less");
        // Twenty undamped frames of 5 units would reach exactly -100, so staying above it shows
        // the damping adds up.
        Assert.True(controller.Offset > -100f);

        rig.Step();
        rig.StepUntilIdle(controller);
        // The snap stops once its step falls below the cutoff: within cutoff / 0.2 of the bound.
        Assert.InRange(controller.Offset, -0.25f, 0f);
    }

    [Fact]
    public void Inertia_coasts_on_its_speed_function_until_the_cutoff_then_snaps()
    {
        var props = Vertical();
        float carried = 0;
        // A zero speed marks the first call, which seeds the coast from the pad delta: 0.04 × 50 =
        // 2 units a frame. Later calls keep 90 percent of the previous speed, so the whole coast
        // approaches 2 / (1 - 0.9) = 20 units, comfortably over the 10 asserted below.
        props.inertiaSpeed = (_, d, _, speed) => speed == 0 ? d * 50 : speed * 0.9f;
        // Set before CreateList, whose ??= then leaves it in place; as a result "end" is not added
        // to rig.Events in this test.
        props.scrollEndCallback = (offset, _, _, _) => carried = offset;
        ScrollController controller = rig.CreateList(props, out _);

        rig.Drag(Vector2.Zero, new Vector2(0, 0.04f), 5);
        float atRelease = controller.Offset;
        rig.StepUntilIdle(controller);
        Assert.True(controller.Offset > atRelease + 10f, "the list coasted after release");
        Assert.Equal(controller.Offset, carried);
    }

    [Fact]
    public void A_scroll_that_is_not_disruptable_ignores_touches_and_lands_exactly_on_its_target()
    {
        ScrollController controller = rig.CreateList(Vertical(), out _);
        // The four touched frames that follow must not change the state, and the snap must go on
        // running beneath them.
        controller.ScrollTo(100, disruptable: false);
        rig.Drag(Vector2.Zero, new Vector2(0, -0.05f), 3, lift: false);
        Assert.Equal(ScrollState.SNAP, controller.State);
        rig.Step();
        rig.StepUntilIdle(controller);
        // Exact equality matters: covering a fifth of the distance each frame only approaches 100,
        // so the controller has to finish on the target itself.
        Assert.Equal(100f, controller.Offset);
        Assert.Equal(["start", "end"], rig.Events);

        // The next scroll is disruptable again: a touch takes it over and ends it.
        controller.ScrollTo(300, disruptable: true);
        rig.Step();
        // The touch closes the programmed scroll and opens its own, hence "end" followed by
        // another "start" in the log, and the pending target is cleared.
        rig.Step(Vector2.Zero);
        Assert.Equal(ScrollState.TOUCH, controller.State);
        Assert.Null(controller.targetOffset);
        Assert.Equal(["start", "end", "start", "end", "start"], rig.Events);
    }

    [Fact]
    public void A_direction_limited_list_waits_for_the_dead_zone_and_lets_go_of_a_cross_axis_swipe()
    {
        var props = Vertical(-1000, 1000);
        props.xScroll = true;
        props.limitDirection = true;
        ScrollController controller = rig.CreateList(props, out _);

        rig.Drag(Vector2.Zero, new Vector2(0.02f, 0), 5, lift: false); // travel 0.10 < 0.15
        Assert.Equal(0f, controller.Offset);
        // Total travel is now 0.2, past the dead zone, so the list starts to follow; a swipe to
        // the right makes the offset negative.
        rig.Step(new Vector2(0.2f, 0));
        Assert.True(controller.Offset < 0f);

        rig.Events.Clear();
        rig.Step();
        rig.StepUntilIdle(controller);
        rig.Drag(Vector2.Zero, new Vector2(0, 0.05f), 4, lift: false); // a vertical swipe
        // The finger is still on the pad, because lift is false, so leaving TOUCH is caused by the
        // 4 × 0.05 = 0.2 of vertical travel and not by a release.
        Assert.NotEqual(ScrollState.TOUCH, controller.State);
        Assert.Contains("inertia", rig.Events);
    }

    [Fact]
    public void Release_uses_the_average_delta_of_the_last_five_touch_frames()
    {
        ScrollController controller = rig.CreateList(Vertical(), out _);
        // Three fast moves, then four slow ones. The five-frame window holds one fast and four
        // slow deltas, while averaging all seven would give about 0.049 and taking the last alone
        // 0.01, so the expected value tells these rules apart.
        float[] ys = [0, 0.1f, 0.2f, 0.3f, 0.31f, 0.32f, 0.33f, 0.34f];
        foreach (float y in ys) rig.Step(new Vector2(0, y));
        rig.Step();
        Assert.Equal(0.028f, controller.delta, 4); // (0.1 + 0.01 × 4) / 5
    }
}

public sealed class TouchControllerTests : IDisposable
{
    private readonly ScrollTestRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_touch_reports_down_frames_one_long_touch_and_up_with_its_cached_states()
    {
        var touch = new SceneNode("Touch").AddComponent<TouchController>();
        var log = new List<string>();
        IReadOnlyList<TouchState>? cachedAtUp = null;
        touch.onTouchDown = s => log.Add("down " + s.preferredDirection);
        touch.onLongTouch = s => log.Add("long");
        touch.onTouchUp = (s, cached) => { log.Add("up"); cachedAtUp = cached; };

        // Forty frames last about two thirds of a second, long enough for the long touch, which
        // must be reported once although the finger stays down and keeps moving.
        for (int i = 0; i < 40; i++) rig.Step(new Vector2(0.01f * i, 0));
        rig.Step();
        Assert.Equal(["down NONE", "long", "up"], log);
        Assert.Equal(5, cachedAtUp!.Count);
        // The direction is NONE at touch down and is known only after enough travel; by the last
        // of the cached states the finger has gone well past the dead zone along X.
        Assert.Equal(ScrollDirection.HORIZONTAL, cachedAtUp[^1].preferredDirection);
        Assert.False(touch.IsTouching);
    }

    [Theory]
    [InlineData(HeadsetController.RTrackedRemote, 0.05f)]
    [InlineData(HeadsetController.Touchpad, 0.2f)]  // the headset's own pad is four times as sensitive
    public void The_headset_touch_pad_is_scaled(HeadsetController controller, float expectedDelta)
    {
        HeadsetInput.SetActiveController(controller);
        var touch = new SceneNode("Touch").AddComponent<TouchController>();
        TouchState last = default;
        touch.onTouch = s => last = s;
        // Sets the starting point, so that the next frame's delta is the movement of 0.05 alone.
        rig.Step(Vector2.Zero, controller);
        rig.Step(new Vector2(0, 0.05f), controller);
        Assert.Equal(expectedDelta, last.delta.Y, 4);
        // The dead zone is compared with the scaled movement: the same 0.05 stays undecided on the
        // remote but counts as 0.2, and therefore vertical, on the headset's pad.
        Assert.Equal(expectedDelta >= TouchController.SCROLL_DEADZONE_TRAVEL ? ScrollDirection.VERTICAL : ScrollDirection.NONE,
            last.preferredDirection);
    }
}
