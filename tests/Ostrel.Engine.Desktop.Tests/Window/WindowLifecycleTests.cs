/*
 * Feeds window states to a WindowLifecycle by hand and checks which callbacks reach a component,
 * so the real window is never minimised. Listener notes each callback as a word in order of
 * arrival, which lets the test pin the order as well as the number.
 */
namespace Ostrel.Engine.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowLifecycleTests
{
    private readonly WindowFixture window;

    public WindowLifecycleTests(WindowFixture window)
    {
        this.window = window;
    }

    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();

        protected override void OnApplicationFocus(bool focused) => Heard.Add(focused ? "focus" : "blur");

        protected override void OnApplicationPause(bool paused) => Heard.Add(paused ? "pause" : "resume");
    }

    [Fact]
    public void FocusAndMinimisingReachComponentsAsFocusAndPause()
    {
        window.RunTest(() =>
        {
            var listener = new SceneNode("Listener").AddComponent<Listener>();
            var lifecycle = new WindowLifecycle();

            // Focused and not minimised counts as the starting state, so observing it first
            // reports nothing.
            lifecycle.Observe(focused: true, minimized: false);
            Assert.Empty(listener.Heard);

            lifecycle.Observe(focused: false, minimized: false);
            lifecycle.Observe(focused: false, minimized: true);
            // Both states change at once here: resume must come before focus.
            lifecycle.Observe(focused: true, minimized: false);
            Assert.Equal(["blur", "pause", "resume", "focus"], listener.Heard);

            listener.Heard.Clear();
            // In the other direction blur comes before pause, and the repeated observation adds
            // nothing because only changes are reported.
            lifecycle.Observe(focused: false, minimized: true);
            lifecycle.Observe(focused: false, minimized: true);
            Assert.Equal(["blur", "pause"], listener.Heard);
        });
    }
}
