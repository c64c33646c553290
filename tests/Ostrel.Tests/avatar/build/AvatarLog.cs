/*
 * Gives the avatar tests a reset engine, a clock they can advance and a searchable record of the
 * log.
 */
using System.Collections.Concurrent;
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar;

/// <summary>Resets the engine and records what reaches its log; the avatar log writes at once while it lives.</summary>
internal sealed class AvatarLog : IDisposable
{
    /// <summary>
    /// A concurrent queue, because the engine's threaded log event can arrive on another thread.
    /// </summary>
    private readonly ConcurrentQueue<(LogKind Kind, string Message)> lines = new();

    public AvatarLog(bool immediate = true, IClock? clock = null)
    {
        // If a clock of another type is passed, the engine runs on that one, and Clock is a
        // separate manual clock that does not drive it.
        Clock = clock as ManualClock ?? new ManualClock();
        EngineRuntime.Reset(clock ?? Clock);
        // Writes out lines still buffered from earlier work before the handler is attached, so
        // they are not recorded here.
        LW.Instance.Flush();
        LW.Instance.Mode = immediate ? LW.LogMode.Immediate : LW.LogMode.Buffered;
        EngineRuntime.LogMessageReceivedThreaded += (message, _, kind) => lines.Enqueue((kind, message));
    }

    public ManualClock Clock { get; }

    public IReadOnlyList<(LogKind Kind, string Message)> Lines => lines.ToArray();

    public IEnumerable<string> Messages => lines.Select(l => l.Message);

    public IEnumerable<string> Errors => lines.Where(l => l.Kind == LogKind.Error).Select(l => l.Message);

    public int Count(string message) => lines.Count(l => l.Message == message);

    public void Dispose() => LW.Instance.Mode = LW.LogMode.Immediate;
}
