using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Native;

namespace Ostrel.Tests.Foundation;

public class WatchdogTests
{
    [Fact]
    public void TheWatchdogStartsBeatsAndStopsOncePerPause()
    {
        Engine.Engine.Reset(new ManualClock());
        NativeWatchdog native = NativeWatchdog.Shared;
        int starts = native.StartCount;
        int stops = native.StopCount;
        long beats = native.HeartbeatCount;

        _ = Watchdog.Instance;
        Engine.Engine.Step();
        Engine.Engine.Step();
        Assert.Equal(starts + 1, native.StartCount);
        Assert.True(native.HeartbeatCount >= beats + 2);
        Assert.True(native.IsRunning);

        Engine.Engine.SendApplicationPause(true);
        Engine.Engine.SendApplicationPause(true);
        Assert.Equal(stops + 1, native.StopCount);
        Assert.False(native.IsRunning);

        Engine.Engine.SendApplicationPause(false);
        Assert.Equal(starts + 2, native.StartCount);
        Engine.Engine.SendApplicationFocus(false);
        Engine.Engine.SendApplicationFocus(true);
        Assert.Equal(stops + 2, native.StopCount);
        Assert.Equal(starts + 3, native.StartCount);
        native.Stop();
    }
}
