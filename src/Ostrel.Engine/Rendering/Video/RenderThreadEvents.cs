using System.Collections.Concurrent;

namespace Ostrel.Engine;

/// <summary>
/// Work a native plug-in asks to run where the frame is rendered: each event issued during a frame runs once at the
/// frame's render step, in the order issued, before the cameras draw.
/// </summary>
public static class RenderThreadEvents
{
    private static readonly ConcurrentQueue<(Action<int> Function, int EventId)> Pending = new();

    public static void IssuePluginEvent(Action<int> function, int eventId)
    {
        ArgumentNullException.ThrowIfNull(function);
        Pending.Enqueue((function, eventId));
    }

    internal static void RunPending()
    {
        while (Pending.TryDequeue(out var item))
        {
            try
            {
                item.Function(item.EventId);
            }
            catch (Exception exception)
            {
                EngineRuntime.LogException(exception);
            }
        }
    }

    internal static void Clear() => Pending.Clear();
}
