/*
 * Checks the frame counter's text over time by stepping the engine in frames of 0.02 s.
 */
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar;

public class FrameCounterGUITests
{
    [Fact]
    public void TheTextIsEmptyForASecondThenShowsZerosUntilAHundredFramesHaveBeenAveraged()
    {
        var clock = new ManualClock();
        EngineRuntime.Reset(clock);
        var counter = new SceneNode("fps").AddComponent<FrameCounterGUI>();
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                clock.Advance(0.02);
                EngineRuntime.Step();
            }
        }

        Frames(49);
        Assert.Equal(string.Empty, counter.lastFpsText);
        // Frame 51 is at 1.02 s, past the silent first second, but the average isn't ready yet.
        Frames(2);
        Assert.Equal("0.0 ms (0 fps)", counter.lastFpsText);
        Frames(49);
        Assert.Equal("0.0 ms (0 fps)", counter.lastFpsText);
        // This is frame 101; the average of 0.02 s reads as 20 ms, or 1 / 0.02 = 50 fps.
        Frames(1);
        Assert.Equal("20.0 ms (50 fps)", counter.lastFpsText);
    }
}
