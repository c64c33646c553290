/*
 * Checks messages addressed by node name and method name. SendMessage only queues, from any
 * thread, and the next stepped frame looks up the node and calls the method, so delivery problems
 * appear in the log rather than at the sender.
 */
namespace Ostrel.Engine.Tests.Core;

public class MessageTests : EngineTestBase
{
    private sealed class Receiver : Component
    {
        public readonly List<string> Received = new();

        public void OnSignedIn(string payload) => Received.Add($"signed in {payload}");

        public void MoveToBackground() => Received.Add("background");

        public void Fail(string payload) => throw new InvalidOperationException(payload);
    }

    [Fact]
    public async Task Messages_from_any_thread_reach_public_methods_on_the_next_frame()
    {
        var receiver = new SceneNode("Main").AddComponent<Receiver>();

        await Task.Run(() =>
        {
            EngineRuntime.SendMessage("Main", "OnSignedIn", "token");
            EngineRuntime.SendMessage("Main", "MoveToBackground");
        });
        // Both sends have finished by now, so an empty list shows that delivery waits for the
        // frame; afterwards they arrive in sending order.
        Assert.Empty(receiver.Received);
        StepFrames();

        Assert.Equal(["signed in token", "background"], receiver.Received);
    }

    [Fact]
    public void Undeliverable_and_failing_messages_are_logged()
    {
        var inactive = new SceneNode("Hidden");
        inactive.AddComponent<Receiver>();
        inactive.SetActive(false);
        new SceneNode("Main").AddComponent<Receiver>();

        // A deactivated node and an unknown name are treated alike, giving the two warnings
        // counted below; a missing method is an error, and a throwing one is logged as an
        // exception.
        EngineRuntime.SendMessage("Hidden", "MoveToBackground");
        EngineRuntime.SendMessage("Nobody", "MoveToBackground");
        EngineRuntime.SendMessage("Main", "Missing");
        EngineRuntime.SendMessage("Main", "Fail", "bad payload");
        StepFrames();

        // A scene that is not loaded is expected (the sign-on finishing while another scene shows): a warning.
        Assert.Equal(2, Logged.Count(l => l.Kind == LogKind.Warning && l.Message.Contains("no active node", StringComparison.Ordinal)));
        Assert.Contains(Logged, l => l.Kind == LogKind.Error && l.Message.Contains("has no receiver", StringComparison.Ordinal));
        Assert.Contains(Logged, l => l.Kind == LogKind.Exception && l.Message == "InvalidOperationException: bad payload");
    }
}
