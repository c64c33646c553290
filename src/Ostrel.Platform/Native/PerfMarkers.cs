/*
 * Turns marker starts, stops and measured values into records, appends each as a JSON line and
 * then passes it to the listeners. Mark pairs a stop with its open start to get a duration, while
 * Value brings its own; both end in Write. The constructor opens the launch markers in advance, so
 * their stops need no start call. One lock covers the open starts and the file, and listeners are
 * called outside it.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Native;

/// <summary>
/// Performance markers as JSON lines in "perf-markers.jsonl" in the store folder, times in microseconds on
/// the process's monotonic clock: {"name":…,"kind":"start"|"stop"|"value","t_us":…}, a stop with
/// "duration_us" when its start was seen, a value with "duration_us".
/// </summary>
public sealed class PerfMarkers
{
    public const string FileName = "perf-markers.jsonl";

    /// <summary>Markers the phone side starts as the app's process launches; their stops measure from then.</summary>
    public static readonly string[] LaunchMarkers = ["wholeStart", "OstrelActivityHandoff"];

    /// <summary>
    /// Must stay below LaunchMarkers: static initialisers run in textual order, and the constructor
    /// called here loops over that array.
    /// </summary>
    public static PerfMarkers Shared { get; } = new();

    private readonly object gate = new();
    private readonly Dictionary<string, long> openStarts = new(StringComparer.Ordinal);
    private bool writeFailed;

    public PerfMarkers()
    {
        long sinceLaunch = MicrosSinceProcessStart();
        // Puts the process start on the marker clock: with the clock at 9,000,000 and 2,000,000
        // elapsed, the launch is at 7,000,000. A clock replaced later does not shift these starts.
        long launchedAt = MicrosecondClock() - sinceLaunch;
        foreach (string marker in LaunchMarkers)
        {
            openStarts[marker] = launchedAt;
        }
    }

    /// <summary>The clock in microseconds; replaceable for tests.</summary>
    public Func<long> MicrosecondClock { get; set; } = static () => Stopwatch.GetElapsedTime(0).Ticks / 10;

    /// <summary>Raised for every marker line, after it was written.</summary>
    public event Action<PerfMarkerRecord>? Recorded;

    public void Mark(string name, bool start)
    {
        // Read before the lock, so waiting for it does not count as marker time.
        long now = MicrosecondClock();
        long? duration = null;
        lock (gate)
        {
            if (start)
            {
                // A repeated start replaces the earlier one: starts at 1,000 and 4,000 with a stop
                // at 9,000 give 5,000. The stop removes the entry, so a second stop has no
                // duration.
                openStarts[name] = now;
            }
            else if (openStarts.Remove(name, out long started))
            {
                duration = now - started;
            }
        }
        Write(new PerfMarkerRecord(name, start ? "start" : "stop", now, duration));
    }

    public void Value(string name, long durationMs) =>
        Write(new PerfMarkerRecord(name, "value", MicrosecondClock(), durationMs * 1000));

    private static long MicrosSinceProcessStart()
    {
        try
        {
            // Both times are wall-clock times, so a clock set back could give a negative span; it
            // is held at 0.
            return Math.Max(0, (long)((DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds * 1000));
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Without a readable start time, the launch markers count from this object's
            // construction.
            return 0;
        }
    }

    private void Write(PerfMarkerRecord record)
    {
        using var stream = new MemoryStream();
        // The writer must be disposed before the stream is read, as disposal flushes its buffered
        // JSON.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("name", record.Name);
            writer.WriteString("kind", record.Kind);
            writer.WriteNumber("t_us", record.TimeMicros);
            if (record.DurationMicros is { } duration)
            {
                writer.WriteNumber("duration_us", duration);
            }
            writer.WriteEndObject();
        }
        string line = Encoding.UTF8.GetString(stream.ToArray()) + "\n";
        lock (gate)
        {
            try
            {
                // Appending the whole line under the lock keeps lines from different threads
                // apart.
                File.AppendAllText(StoreFolder.FileIn(FileName), line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only the first failure is logged; later markers still try the file.
                if (!writeFailed)
                {
                    writeFailed = true;
                    AndroidLog.__android_log_write(6, "Ostrel", "[PerfMarker] cannot write markers: " + e.Message);
                }
            }
        }
        // Runs on the calling thread, also after a failed append.
        Recorded?.Invoke(record);
    }
}

/// <summary>One performance-marker line.</summary>
public readonly record struct PerfMarkerRecord(string Name, string Kind, long TimeMicros, long? DurationMicros);
