using System.Diagnostics;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Native;

/// <summary>
/// Watches the main thread's heartbeats from a thread of its own. When no heartbeat has come for
/// <see cref="StallThresholdSeconds"/> while started, it writes one warning to the system log; when
/// heartbeats come back it writes how long the stall lasted.
/// </summary>
public sealed class NativeWatchdog
{
    public static NativeWatchdog Shared { get; } = new();

    private readonly object stateLock = new();
    private readonly Func<double> monotonicSeconds;
    private readonly bool runsThread;
    private Thread? thread;
    private bool running;
    private double lastHeartbeatAt;
    private float lastHeartbeatTime;
    private bool stallReported;
    private double stallStartedAt;

    public NativeWatchdog() : this(StopwatchSeconds, runsThread: true)
    {
    }

    /// <summary>A watchdog on a clock of the caller's; without a thread it is checked with <see cref="Check"/>.</summary>
    public NativeWatchdog(Func<double> monotonicSeconds, bool runsThread)
    {
        this.monotonicSeconds = monotonicSeconds;
        this.runsThread = runsThread;
    }

    public double StallThresholdSeconds { get; set; } = 5.0;

    public int CheckIntervalMilliseconds { get; set; } = 500;

    public bool IsRunning
    {
        get { lock (stateLock) return running; }
    }

    public int StartCount { get; private set; }

    public int StopCount { get; private set; }

    public long HeartbeatCount { get; private set; }

    /// <summary>Raised on the watchdog's thread when a stall is noticed (seconds since the last heartbeat, that heartbeat's time).</summary>
    public event Action<double, float>? StallDetected;

    public void Start(float time)
    {
        lock (stateLock)
        {
            StartCount++;
            lastHeartbeatAt = monotonicSeconds();
            lastHeartbeatTime = time;
            stallReported = false;
            if (running)
            {
                return;
            }
            running = true;
            if (runsThread && thread == null)
            {
                thread = new Thread(WatchLoop) { IsBackground = true, Name = "Watchdog", Priority = ThreadPriority.AboveNormal };
                thread.Start();
            }
            Monitor.PulseAll(stateLock);
        }
    }

    public void Heartbeat(float time)
    {
        lock (stateLock)
        {
            HeartbeatCount++;
            if (!running)
            {
                return;
            }
            double now = monotonicSeconds();
            if (stallReported)
            {
                stallReported = false;
                AndroidLog.__android_log_write(5, "Ostrel", "[Watchdog] main thread resumed after " + (now - stallStartedAt).ToString("0.000") + " s");
            }
            lastHeartbeatAt = now;
            lastHeartbeatTime = time;
        }
    }

    public void Stop()
    {
        lock (stateLock)
        {
            StopCount++;
            running = false;
            stallReported = false;
        }
    }

    /// <summary>Looks at the heartbeats once; true when this call reported a stall.</summary>
    public bool Check()
    {
        double silence;
        float heartbeatTime;
        lock (stateLock)
        {
            if (!running || stallReported)
            {
                return false;
            }
            silence = monotonicSeconds() - lastHeartbeatAt;
            if (silence < StallThresholdSeconds)
            {
                return false;
            }
            stallReported = true;
            stallStartedAt = lastHeartbeatAt;
            heartbeatTime = lastHeartbeatTime;
        }
        AndroidLog.__android_log_write(5, "Ostrel", "[Watchdog] main thread sent no heartbeat for " + silence.ToString("0.000") + " s (last at " + heartbeatTime.ToString("0.000") + " s)");
        StallDetected?.Invoke(silence, heartbeatTime);
        return true;
    }

    private void WatchLoop()
    {
        while (true)
        {
            lock (stateLock)
            {
                while (!running)
                {
                    Monitor.Wait(stateLock);
                }
            }
            Thread.Sleep(CheckIntervalMilliseconds);
            Check();
        }
    }

    private static double StopwatchSeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
