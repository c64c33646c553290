/*
 * Registers itself as a log sink and crash report listener in its constructor and removes both in
 * Dispose. Both registrations are static, so an instance left undisposed would go on collecting
 * what later tests write.
 */
using System.Collections.Concurrent;
using Ostrel.Platform.Logging;
using Ostrel.Platform.Native;

namespace Ostrel.Tests.Foundation;

/// <summary>Records every system-log entry and crash report while it is alive.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    /// <summary>
    /// Entries may arrive from other threads, hence a concurrent queue; the properties that return
    /// lists hand out snapshots that later writes do not change.
    /// </summary>
    private readonly ConcurrentQueue<(int Priority, string Tag, string Text)> entries = new();
    private readonly ConcurrentQueue<(bool IsException, string Text)> reports = new();

    public LogCapture()
    {
        AndroidLog.AddSink(this);
        CrashReporter.ReportSent += OnReport;
    }

    public IReadOnlyList<(int Priority, string Tag, string Text)> Entries => entries.ToArray();

    public IReadOnlyList<(bool IsException, string Text)> Reports => reports.ToArray();

    public IEnumerable<string> Texts => entries.Select(entry => entry.Text);

    public void Write(int priority, string tag, string text) => entries.Enqueue((priority, tag, text));

    public void Dispose()
    {
        AndroidLog.RemoveSink(this);
        CrashReporter.ReportSent -= OnReport;
    }

    private void OnReport(bool isException, string text) => reports.Enqueue((isException, text));
}
