/*
 * Lets a test read back what was logged: construction registers the sink, entries are queued so
 * several threads may write, and Dispose must run to unregister it.
 */
using System.Collections.Concurrent;
using Ostrel.Platform.Logging;

namespace Ostrel.Services.Tests;

/// <summary>Records every system-log entry while it is alive.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly ConcurrentQueue<(int Priority, string Tag, string Text)> entries = new();

    public LogCapture() => AndroidLog.AddSink(this);

    /// <summary>
    /// A copy made at the call; later entries do not appear in it.
    /// </summary>
    public IReadOnlyList<(int Priority, string Tag, string Text)> Entries => entries.ToArray();

    public IEnumerable<string> Texts => entries.Select(entry => entry.Text);

    public void Write(int priority, string tag, string text) => entries.Enqueue((priority, tag, text));

    public void Dispose() => AndroidLog.RemoveSink(this);
}
