/*
 * Checks that the watchdog component starts, beats and stops the shared native watchdog as frames
 * run and the app pauses. The native object is shared, so its counts are compared with values read
 * at the start instead of with zero.
 */
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Native;

namespace Ostrel.Tests.Foundation;

public class WatchdogTests
{
    [Fact]
    public void TheWatchdogStartsBeatsAndStopsOncePerPause()
    {
        EngineRuntime.Reset(new ManualClock());
        NativeWatchdog native = NativeWatchdog.Shared;
        int starts = native.StartCount;
        int stops = native.StopCount;
        long beats = native.HeartbeatCount;

        _ = Watchdog.Instance;
        EngineRuntime.Step();
        EngineRuntime.Step();
        Assert.Equal(starts + 1, native.StartCount);
        Assert.True(native.HeartbeatCount >= beats + 2);
        Assert.True(native.IsRunning);

        EngineRuntime.SendApplicationPause(true);
        // The repeated pause must not count as a second stop.
        EngineRuntime.SendApplicationPause(true);
        Assert.Equal(stops + 1, native.StopCount);
        Assert.False(native.IsRunning);

        EngineRuntime.SendApplicationPause(false);
        Assert.Equal(starts + 2, native.StartCount);
        // Losing focus stops the watchdog and regaining it starts it, like a pause.
        EngineRuntime.SendApplicationFocus(false);
        EngineRuntime.SendApplicationFocus(true);
        Assert.Equal(stops + 2, native.StopCount);
        Assert.Equal(starts + 3, native.StartCount);
        native.Stop();
    }
}
