/*
 * Checks the platform layer: the main-thread watchdog, the serial executors, and the log and crash
 * report files. The watchdog runs on a clock the test moves by hand, while the file tests write
 * real files below the test store folder. Several tests append to the same crash report file, so
 * they search it for their own text rather than compare the whole content.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Ostrel.Platform;
using Ostrel.Platform.Logging;
using Ostrel.Platform.Native;

namespace Ostrel.Tests.Foundation;

public class PlatformStandInTests
{
    [Fact]
    public void TheWatchdogReportsASilentMainThreadOnce()
    {
        double now = 100;
        // With runsThread false nothing checks in the background; a stall is found only when the
        // test calls Check.
        var watchdog = new NativeWatchdog(() => now, runsThread: false) { StallThresholdSeconds = 5 };
        double? reported = null;
        watchdog.StallDetected += (silence, _) => reported = silence;

        Assert.False(watchdog.Check());
        watchdog.Start(1f);
        now = 104;
        // Silence is measured on the injected clock from this heartbeat at 104: at 108 it is 4
        // seconds, under the threshold of 5, and at 110 it is 6 and gets reported. The next Check
        // stays quiet because that stall was already reported.
        watchdog.Heartbeat(5f);
        now = 108;
        Assert.False(watchdog.Check());
        now = 110;
        Assert.True(watchdog.Check());
        Assert.Equal(6, reported!.Value, 6);
        Assert.False(watchdog.Check());

        // A new heartbeat ends the stall, so the 10 seconds up to 120 count as another one.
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
        // Shutdown refuses new work but lets queued work finish. Since done was posted last, its
        // signal means all hundred items have run, and the list can be read without a lock.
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
        // The first argument picks the word in the entry's heading: 1 gives "exception" and 0
        // gives "report".
        OstrelAppLib.ACRA_Send(1, "[Test] crash text");
        OstrelAppLib.ACRA_Send(0, "[Test] warning text");
        string content = File.ReadAllText(file);
        Assert.Contains(" exception\n[Test] crash text\n", content);
        Assert.Contains(" report\n[Test] warning text\n", content);
        Assert.Contains(TestStoreFolder.Path, file);
    }

    [Theory]
    [InlineData("th-TH")]
    [InlineData("fi-FI")]
    public void LogAndCrashReportTimesDoNotDependOnTheUsersCulture(string culture)
    {
        string logFile = Path.Combine(TestStoreFolder.Path, "culture-" + culture + ".log");
        CultureInfo previous = CultureInfo.CurrentCulture;
        try
        {
            // A Buddhist-era year or a dot as time separator would make the entries unreadable by their times.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            new FileLogSink(() => logFile).Write(6, "Ostrel", "[Test] timed");
            OstrelAppLib.ACRA_Send(1, "[Test] timed " + culture);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
        const string Stamp = @"(\d{4})-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}Z";
        Match logged = Regex.Match(File.ReadAllText(logFile), "^" + Stamp + " E/Ostrel: \\[Test\\] timed\n");
        Match reported = Regex.Match(File.ReadAllText(StoreFolder.FileIn(CrashReporter.ReportFileName)), "--- " + Stamp + " exception\n\\[Test\\] timed " + culture + "\n");
        foreach (Match match in new[] { logged, reported })
        {
            Assert.True(match.Success);
            // A Thai Buddhist year would fail here, 2024 being written as 2567, while the colons
            // in the pattern catch the Finnish separator. The previous year is allowed in case the
            // year changes between writing and checking.
            Assert.InRange(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), DateTime.UtcNow.Year - 1, DateTime.UtcNow.Year);
        }
    }

    [Fact]
    public void LogAndCrashReportFilesRollOverInsteadOfGrowingWithoutEnd()
    {
        string logFile = Path.Combine(TestStoreFolder.Path, "rolling.log");
        var sink = new FileLogSink(() => logFile, limitBytes: 1000);
        string reportFile = StoreFolder.FileIn(CrashReporter.ReportFileName);
        // The limit is static, so it is saved here and restored in the finally block; other tests
        // would otherwise roll their reports at 1000 bytes.
        long limit = CrashReporter.LimitBytes;
        CrashReporter.LimitBytes = 1000;
        try
        {
            // An error repeated every frame: each file keeps at most the limit, the one before it the same.
            for (int i = 0; i < 200; i++)
            {
                sink.Write(6, "Ostrel", "[Test] repeated error " + i);
                OstrelAppLib.ACRA_Send(1, "[Test] repeated report " + i);
            }
        }
        finally
        {
            CrashReporter.LimitBytes = limit;
        }
        // The last log line takes 61 bytes, so about 16 fit and 200 lines roll the file
        // repeatedly. The older part lies in ".1", and the newest entry must be in the current
        // file.
        foreach (string file in new[] { logFile, reportFile })
        {
            Assert.InRange(new FileInfo(file).Length, 1, 1000);
            Assert.InRange(new FileInfo(file + ".1").Length, 1, 1000);
            Assert.EndsWith("repeated " + (file == logFile ? "error" : "report") + " 199\n", File.ReadAllText(file));
        }
    }
}
