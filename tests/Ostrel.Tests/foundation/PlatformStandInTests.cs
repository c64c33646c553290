using Ostrel.Platform;
using Ostrel.Platform.Native;

namespace Ostrel.Tests.Foundation;

public class PlatformStandInTests
{
    [Fact]
    public void TheWatchdogReportsASilentMainThreadOnce()
    {
        double now = 100;
        var watchdog = new NativeWatchdog(() => now, runsThread: false) { StallThresholdSeconds = 5 };
        double? reported = null;
        watchdog.StallDetected += (silence, _) => reported = silence;

        Assert.False(watchdog.Check());
        watchdog.Start(1f);
        now = 104;
        watchdog.Heartbeat(5f);
        now = 108;
        Assert.False(watchdog.Check());
        now = 110;
        Assert.True(watchdog.Check());
        Assert.Equal(6, reported!.Value, 6);
        Assert.False(watchdog.Check());

        watchdog.Heartbeat(11f);
        now = 120;
        Assert.True(watchdog.Check());
        watchdog.Stop();
        now = 200;
        Assert.False(watchdog.Check());
    }

    [Fact]
    public void SerialExecutorsRunWorkInOrderUntilShutDown()
    {
        nint handle = ZelqAsyncExecutor.create_simple_serial_executor();
        var order = new List<int>();
        var done = new ManualResetEventSlim();
        for (int i = 0; i < 100; i++)
        {
            int item = i;
            Assert.True(ZelqAsyncExecutor.post_to_simple_serial_executor(handle, () => order.Add(item)));
        }
        ZelqAsyncExecutor.post_to_simple_serial_executor(handle, done.Set);
        ZelqAsyncExecutor.shutdown_simple_serial_executor(handle);
        Assert.False(ZelqAsyncExecutor.post_to_simple_serial_executor(handle, () => order.Add(-1)));
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)));
        Assert.Equal(Enumerable.Range(0, 100), order);
        ZelqAsyncExecutor.delete_simple_serial_executor(handle);
        Assert.False(ZelqAsyncExecutor.IsLive(handle));
    }

    [Fact]
    public void CrashReportsAreAppendedToTheirFile()
    {
        string file = StoreFolder.FileIn(CrashReporter.ReportFileName);
        OstrelAppLib.ACRA_Send(1, "[Test] crash text");
        OstrelAppLib.ACRA_Send(0, "[Test] warning text");
        string content = File.ReadAllText(file);
        Assert.Contains(" exception\n[Test] crash text\n", content);
        Assert.Contains(" report\n[Test] warning text\n", content);
        Assert.Contains(TestStoreFolder.Path, file);
    }
}
