/*
 * Sends log calls to the subscribers of one event, or to the console when there are none. The Log
 * overloads attach a captured call stack only to error kinds, while LogException uses the
 * exception's own stack. Both paths end in Publish, which runs the subscribers on the calling
 * thread and falls back to the console if they throw.
 */
using System.Diagnostics;
using System.Text;

namespace Ostrel.Engine;

public static partial class EngineRuntime
{
    /// <summary>
    /// Every engine log message (message, stack, kind), raised on the thread that logged it. The stack is one frame
    /// per line, without an "at " prefix; it is empty for plain messages and warnings.
    /// </summary>
    public static event Action<string, string, LogKind>? LogMessageReceivedThreaded;

    public static void Log(LogKind kind, string message)
    {
        // Skips this method's own frame, so the trace begins at its caller.
        var stack = kind is LogKind.Error or LogKind.Assert or LogKind.Exception
            ? FormatStack(new StackTrace(1, true).ToString())
            : string.Empty;
        Publish(message ?? string.Empty, stack, kind);
    }

    public static void Log(string message) => Log(LogKind.Message, message);

    public static void LogWarning(string message) => Log(LogKind.Warning, message);

    public static void LogError(string message) => Log(LogKind.Error, message);

    public static void LogException(Exception exception)
    {
        var message = $"{exception.GetType().Name}: {exception.Message}";
        // An exception that was never thrown has a null stack trace, which FormatStack turns into
        // an empty string.
        Publish(message, FormatStack(exception.StackTrace), LogKind.Exception);
    }

    private static void Publish(string message, string stack, LogKind kind)
    {
        // The local copy keeps the null check valid if another thread unsubscribes before the
        // call.
        var handler = LogMessageReceivedThreaded;
        if (handler is null)
        {
            WriteToConsole(message, stack, kind);
            return;
        }

        try
        {
            handler(message, stack, kind);
        }
        catch (Exception failure)
        {
            // A failing log handler must not fail the caller, nor log through itself again.
            WriteToConsole($"log handler failed: {failure.Message}; message was: {message}", stack, LogKind.Error);
        }
    }

    private static void WriteToConsole(string message, string stack, LogKind kind)
    {
        var writer = kind == LogKind.Message ? Console.Out : Console.Error;
        var prefix = kind == LogKind.Message ? string.Empty : $"[{kind}] ";
        writer.WriteLine(stack.Length == 0 ? prefix + message : $"{prefix}{message}\n{stack}");
    }

    /// <summary>
    /// Trimming also drops the carriage return of Windows line ends: "   at A.B()\r\n   at
    /// C.D()\r\n" becomes "A.B()\nC.D()", with no newline at the end.
    /// </summary>
    private static string FormatStack(string? trace)
    {
        if (string.IsNullOrEmpty(trace))
        {
            return string.Empty;
        }

        var builder = new StringBuilder(trace.Length);
        foreach (var rawLine in trace.Split('\n'))
        {
            var line = rawLine.Trim();
            if (line.StartsWith("at ", StringComparison.Ordinal))
            {
                line = line[3..];
            }

            if (line.Length == 0)
            {
                continue;
            }

            if (builder.Length > 0)
            {
                builder.Append('\n');
            }

            builder.Append(line);
        }

        return builder.ToString();
    }
}
