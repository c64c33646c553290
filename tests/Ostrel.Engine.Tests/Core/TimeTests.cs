namespace Ostrel.Engine.Tests.Core;

public class TimeTests : EngineTestBase
{
    [Fact]
    public void Frames_read_the_clock_once_and_accumulate_fixed_steps()
    {
        var counter = new SceneNode("n").AddComponent<FixedCounter>();

        Clock.Advance(0.05);
        Engine.Step();
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.05f, Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.05f, Time.TimeSinceStartup, 5);
        Assert.Equal(2, counter.Steps);

        Clock.Advance(0.01);
        Engine.Step();
        Assert.Equal(3, counter.Steps);
        Assert.Equal(0.06f, Time.TimeSinceStartup, 5);
        Assert.Equal(0.02f, Time.FixedDeltaTime);

        Clock.Advance(0.25);
        Assert.Equal(0.31f, Time.RealtimeSinceStartup, 5);
        Assert.Equal(0.06f, Time.TimeSinceStartup, 5);
    }

    [Fact]
    public void A_long_stall_runs_a_bounded_number_of_fixed_steps()
    {
        var counter = new SceneNode("n").AddComponent<FixedCounter>();

        Clock.Advance(10);
        Engine.Step();

        Assert.Equal(10f, Time.DeltaTime, 3);
        Assert.Equal(16, counter.Steps);
    }

    [Fact]
    public async Task The_stepping_thread_is_the_main_thread()
    {
        Engine.Step();
        var onStepper = Engine.IsMainThread;
        var other = await Task.Run(() => Engine.IsMainThread);

        Assert.True(onStepper);
        Assert.False(other);
    }

    [Fact]
    public void Hooks_and_the_renderer_run_at_their_places_in_the_frame()
    {
        var order = new List<string>();
        Engine.EarlyFrameHooks.Add(() => order.Add("early"));
        Engine.AnimationHooks.Add(() => order.Add("animate"));
        Engine.EndFrameHooks.Add(() => order.Add("end"));
        Engine.Renderer = new RecordingRenderer(order);
        new SceneNode("n").AddComponent<OrderProbe>().Order = order;

        Engine.Step();

        Assert.Equal(["early", "update", "animate", "late", "render", "end"], order);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;

        protected internal override void FixedUpdate() => Steps++;
    }

    private sealed class OrderProbe : Component
    {
        public List<string> Order = new();

        protected internal override void Update() => Order.Add("update");

        protected internal override void LateUpdate() => Order.Add("late");
    }

    private sealed class RecordingRenderer(List<string> order) : IFrameRenderer
    {
        public void RenderFrame() => order.Add("render");
    }
}
