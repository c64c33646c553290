/*
 * Checks how log messages reach subscribers and that Reset clears the engine's global state.
 * Handlers run on the thread that logs, which is why the base class and the first test lock their
 * lists.
 */
namespace Ostrel.Engine.Tests.Core;

public class LogBridgeTests : EngineTestBase
{
    [Fact]
    public async Task Messages_are_raised_on_the_logging_thread_with_kind_and_stack()
    {
        var threads = new List<int>();
        EngineRuntime.LogMessageReceivedThreaded += (_, _, _) =>
        {
            lock (threads)
            {
                threads.Add(Environment.CurrentManagedThreadId);
            }
        };

        var worker = await Task.Run(() =>
        {
            EngineRuntime.Log(LogKind.Warning, "careful");
            EngineRuntime.Log(LogKind.Error, "broken");
            return Environment.CurrentManagedThreadId;
        });

        Assert.Equal([worker, worker], threads);
        // A warning arrives with an empty stack, whereas the error's stack names the calling
        // method.
        Assert.Equal(("careful", "", LogKind.Warning), Logged[0]);
        Assert.Equal("broken", Logged[1].Message);
        Assert.Equal(LogKind.Error, Logged[1].Kind);
        Assert.Contains(nameof(Messages_are_raised_on_the_logging_thread_with_kind_and_stack), Logged[1].Stack);
        Assert.DoesNotContain("   at ", Logged[1].Stack);
    }

    [Fact]
    public void A_failing_handler_does_not_fail_the_caller()
    {
        // The base class subscribed first, so its handler records the message too; the single
        // entry also shows that the handler's own exception is not logged.
        EngineRuntime.LogMessageReceivedThreaded += (_, _, _) => throw new InvalidOperationException("handler broke");

        EngineRuntime.Log(LogKind.Error, "still fine");

        Assert.Single(Logged);
    }

    [Fact]
    public void Reset_destroys_every_node_and_clears_hooks_and_scenes()
    {
        var node = new SceneNode("n");
        node.AddComponent<CallbackRecorder>();
        CallbackRecorder.Journal.Clear();
        // Hooks, scenes and layer names are engine-wide, so whatever Reset left behind would leak
        // into the next test.
        EngineRuntime.EarlyFrameHooks.Add(() => { });
        SceneManager.Register("Main", () => { });
        EngineRuntime.SetLayerName(9, "Extra");
        EngineRuntime.Step();

        EngineRuntime.Reset(new ManualClock());

        Assert.True(node.IsDestroyed);
        // The filter drops entries from the one step, since FixedUpdate and LateUpdate also end in
        // "Update", leaving what Awake, OnEnable and the teardown wrote.
        Assert.Equal(["n.OnDisable", "n.OnDestroy"], CallbackRecorder.Journal.Where(e => !e.EndsWith("Update") && !e.EndsWith("Start")));
        Assert.Empty(EngineRuntime.EarlyFrameHooks);
        Assert.False(SceneManager.IsRegistered("Main"));
        Assert.Equal(-1, EngineRuntime.NameToLayer("Extra"));
        Assert.Equal(0, Time.FrameCount);
        Assert.Null(EngineRuntime.FindFirstObjectByType<CallbackRecorder>(includeInactive: true));
    }
}
