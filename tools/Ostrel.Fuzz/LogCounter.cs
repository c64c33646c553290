using Ostrel.Engine;
using Ostrel.Platform.Logging;

namespace Ostrel.Fuzz;

/// <summary>Counts the errors logged on the calling thread, and keeps them off the console.</summary>
public sealed class LogCounter : ILogSink
{
    [ThreadStatic]
    private static int errors;

    private static readonly Lock gate = new();
    private static bool installed;

    /// <summary>Starts counting; with <paramref name="only"/> the app's log goes nowhere else.</summary>
    public static void Install(bool only)
    {
        lock (gate)
        {
            if (installed)
            {
                return;
            }
            installed = true;
            var counter = new LogCounter();
            EngineRuntime.LogMessageReceivedThreaded += (_, _, kind) =>
            {
                if (kind is LogKind.Error or LogKind.Exception)
                {
                    errors++;
                }
            };
            if (only)
            {
                AndroidLog.SetSinks(counter);
            }
            else
            {
                AndroidLog.AddSink(counter);
            }
        }
    }

    /// <summary>Errors logged on this thread since the last call.</summary>
    public static int TakeErrors()
    {
        int count = errors;
        errors = 0;
        return count;
    }

    public void Write(int priority, string tag, string text)
    {
        if (priority >= 6)
        {
            errors++;
        }
    }
}
