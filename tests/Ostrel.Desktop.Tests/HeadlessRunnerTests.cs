/*
 * Runs the headless runner for a fixed number of frames and checks that a component in the scene
 * sees each frame and one quit. The engine is static state, so it is reset with a fresh manual
 * clock before and after the test.
 */
namespace Ostrel.Desktop.Tests;

// Inside the namespace, so that Engine names the engine class rather than the Ostrel.Engine namespace.
using Ostrel.Engine;

public sealed class HeadlessRunnerTests : IDisposable
{
    public HeadlessRunnerTests() => EngineRuntime.Reset(new ManualClock());

    public void Dispose() => EngineRuntime.Reset(new ManualClock());

    private sealed class QuitListener : Component
    {
        public int Updates;
        public int Quits;

        protected override void Update() => Updates++;

        protected override void OnApplicationQuit() => Quits++;
    }

    [Fact]
    public void A_run_of_some_frames_steps_them_and_ends_with_the_application_quit()
    {
        // The listener must be in the scene before Run, because the call returns only after the
        // frames and the quit are over.
        var listener = new SceneNode("Listener").AddComponent<QuitListener>();

        int exitCode = HeadlessRunner.Run(frames: 3);

        Assert.Equal(0, exitCode);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(3, listener.Updates);
        Assert.Equal(1, listener.Quits);
        // The quit request stays set after the run, which is why Dispose has to reset the engine
        // for the next test.
        Assert.True(EngineRuntime.QuitRequested);
    }
}
