namespace Ostrel.Engine.Tests.Core;

public class ComponentLifecycleTests : EngineTestBase
{
    public ComponentLifecycleTests() => CallbackRecorder.Journal.Clear();

    [Fact]
    public void Callbacks_run_in_frame_order_and_start_once_before_the_first_update()
    {
        var node = new SceneNode("a");
        node.AddComponent<CallbackRecorder>();
        Assert.Equal(["Awake", "OnEnable"], CallbackRecorder.Journal);

        CallbackRecorder.Journal.Clear();
        StepFrames(1, seconds: 0.02);
        Assert.Equal(["Start", "FixedUpdate", "Update", "LateUpdate"], CallbackRecorder.Journal);

        CallbackRecorder.Journal.Clear();
        StepFrames(1, seconds: 0.01);
        Assert.Equal(["Update", "LateUpdate"], CallbackRecorder.Journal);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        new SceneNode("bad").AddComponent<Throwing>();
        var good = new SceneNode("good").AddComponent<CallbackRecorder>();
        CallbackRecorder.Journal.Clear();

        StepFrames();

        Assert.Contains("Update", CallbackRecorder.Journal);
        var exception = Assert.Single(Logged, l => l.Kind == LogKind.Exception);
        Assert.Contains("InvalidOperationException: boom", exception.Message);
        Assert.Contains(nameof(Throwing), exception.Stack);
    }

    private sealed class Throwing : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
