/*
 * Checks how engine time and frame order follow a clock that the tests move by hand. A test
 * advances the clock, calls EngineRuntime.Step to run one frame, then reads the static Time values
 * or what the small probe components recorded. Advancing the clock alone does not change the frame
 * times, so the order of Advance and Step matters. The probes at the end count fixed steps or add
 * their names to a shared list.
 */
namespace Ostrel.Engine.Tests.Core;

public class TimeTests : EngineTestBase
{
    [Fact]
    public void Frames_read_the_clock_once_and_accumulate_fixed_steps()
    {
        var counter = new SceneNode("n").AddComponent<FixedCounter>();

        Clock.Advance(0.05);
        EngineRuntime.Step();
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.05f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.05f, Time.TimeSinceStartup, 5);
        // 0.05 s holds two fixed steps of 0.02 s, and the remaining 0.01 s is carried over to the
        // next frame.
        Assert.Equal(2, counter.Steps);

        Clock.Advance(0.01);
        EngineRuntime.Step();
        // The carried 0.01 s plus the new 0.01 s makes exactly one more step, so the total goes
        // from 2 to 3.
        Assert.Equal(3, counter.Steps);
        Assert.Equal(0.06f, Time.TimeSinceStartup, 5);
        Assert.Equal(0.02f, Time.FixedDeltaTime);

        // No Step follows, so only the realtime value moves: 0.06 + 0.25 = 0.31, while the frame's
        // own time stays at 0.06.
        Clock.Advance(0.25);
        Assert.Equal(0.31f, Time.RealtimeSinceStartup, 5);
        Assert.Equal(0.06f, Time.TimeSinceStartup, 5);
    }

    [Fact]
    public void A_long_stall_runs_a_bounded_number_of_fixed_steps()
    {
        var counter = new SceneNode("n").AddComponent<FixedCounter>();

        Clock.Advance(10);
        EngineRuntime.Step();

        Assert.Equal(10f, Time.DeltaTime, 3);
        // 10 s would need 500 steps of 0.02 s, but one frame stops at 16. DeltaTime above still
        // reports the full 10 s.
        Assert.Equal(16, counter.Steps);
    }

    [Fact]
    public async Task The_stepping_thread_is_the_main_thread()
    {
        EngineRuntime.Step();
        // Read before the await, because the code after it may continue on another thread.
        var onStepper = EngineRuntime.IsMainThread;
        var other = await Task.Run(() => EngineRuntime.IsMainThread);

        Assert.True(onStepper);
        Assert.False(other);
    }

    [Fact]
    public void Hooks_and_the_renderer_run_at_their_places_in_the_frame()
    {
        var order = new List<string>();
        EngineRuntime.EarlyFrameHooks.Add(() => order.Add("early"));
        EngineRuntime.AnimationHooks.Add(() => order.Add("animate"));
        EngineRuntime.EndFrameHooks.Add(() => order.Add("end"));
        EngineRuntime.Renderer = new RecordingRenderer(order);
        new SceneNode("n").AddComponent<OrderProbe>().Order = order;

        EngineRuntime.Step();

        Assert.Equal(["early", "update", "animate", "late", "render", "end"], order);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;

        protected internal override void FixedUpdate() => Steps++;
    }

    private sealed class OrderProbe : Component
    {
        /// <summary>
        /// The test replaces this list with its own after AddComponent and before Step, so the
        /// probe and the hooks write into one sequence.
        /// </summary>
        public List<string> Order = new();

        protected internal override void Update() => Order.Add("update");

        protected internal override void LateUpdate() => Order.Add("late");
    }

    private sealed class RecordingRenderer(List<string> order) : IFrameRenderer
    {
        public void RenderFrame() => order.Add("render");
    }
}
