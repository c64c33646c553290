/*
 * Checks a countdown that runs on the engine's frame time rather than the wall clock. The
 * constructor hands the engine a hand-driven clock before each test, and time then moves only
 * through StepTo.
 */
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar;

public class CountdownTimerTests
{
    private readonly ManualClock clock = new();

    public CountdownTimerTests()
    {
        EngineRuntime.Reset(clock);
    }

    [Fact]
    public void ANeverStartedTimerHasElapsedAndIsNotTicking()
    {
        var timer = new CountdownTimer();
        Assert.True(timer.IsElapsed());
        Assert.False(timer.IsTicking());
        Assert.False(timer.HasStarted());
        Assert.True(timer.GetRemainingTime() < 0);
    }

    [Fact]
    public void ATimerTicksUntilTheFrameClockReachesItsStamp()
    {
        StepTo(1.0);
        var timer = new CountdownTimer();
        timer.Start(0.5f);
        Assert.True(timer.IsTicking());
        Assert.Equal(0.5f, timer.GetRemainingTime(), 3);

        StepTo(1.25);
        Assert.False(timer.IsElapsed());
        StepTo(1.5);
        Assert.True(timer.IsElapsed());
        Assert.False(timer.IsTicking());

        timer.Invalidate();
        Assert.False(timer.HasStarted());
    }

    [Fact]
    public void StartingForZeroSecondsElapsesAtOnceAndAStampOfZeroReadsAsNotStarted()
    {
        // Frame time is still zero here, so starting for zero seconds gives a stamp of 0 + 0 = 0,
        // which is also what a timer that was not started holds.
        var timer = new CountdownTimer();
        timer.Start(0);
        Assert.True(timer.IsElapsed());
        Assert.False(timer.IsTicking());
        Assert.False(timer.HasStarted());
    }

    private void StepTo(double seconds)
    {
        // Advance takes a span, so the absolute target is turned into one; Step then makes it the
        // frame time.
        clock.Advance(seconds - clock.Now);
        EngineRuntime.Step();
    }
}
