/*
 * Turns a tag and a list of values into one log line for Android's log and, by level, the crash
 * reporter. The level methods and DebugLogHandler end in the static Log, which checks the level,
 * asks the singleton's tag filters and puts together the message, the caller's stack and the
 * causes. Logging also works without an instance: the component holds the filter settings and,
 * while alive, subscribes to the engine's log event. Lines can come from several threads, so the
 * compiled filters are guarded by a lock.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Ostrel.Engine;
using Ostrel.Platform.Logging;
using Ostrel.Platform.Native;

namespace Ostrel.Foundation;

/// <summary>
/// The process-wide logger. Lines below <see cref="LogLevel"/> cost one comparison; what passes the two
/// tag filters goes to the system log under "Ostrel" and, for warnings and errors, to the crash reporter.
/// The component also routes the engine's own log messages through the same path under "Global".
/// </summary>
public sealed class Lumberjack : Singleton<Lumberjack>
{
    public enum Level
    {
        Verbose = 0,
        Debug = 1,
        Info = 2,
        Fast = 3,
        Warning = 4,
        Error = 5,
    }

    public const string ANDROID_LOG_TAG = "Ostrel";

    private const string CausedBy = "Caused by: ";

    // Frames of the logger itself and of the UI system's main-thread queueing, as this runtime spells them.
    private const string LoggerFramePrefix = "at Ostrel.Foundation.Lumberjack.";
    private static readonly string[] StackCaptureFramePrefixes = ["at System.Diagnostics.StackTrace", "at System.Environment.get_StackTrace"];
    private static readonly string[] MainThreadQueueingFramePrefixes =
    [
        "at Ostrel.UI.Core.KlintUISystem.AddToMainThreadQueue(",
        "at Ostrel.UI.Core.KlintUISystem.RunOnMainThread(",
    ];

    public bool AddStackTraceAlways;
    /// <summary>
    /// Both filters may be replaced while running: IsMatch compares the text with its cached copy
    /// and compiles it again only when they differ.
    /// </summary>
    public string TagMatchFilter = "";
    private string tagMatchFilterCache = "";
    private Regex? tagMatchFilterRegex;
    public string TagInvertMatchFilter = "";
    private string tagInvertMatchFilterCache = "";
    private Regex? tagInvertMatchFilterRegex;
    private readonly object filterLock = new();

    /// <summary>
    /// At Error, the tests in V, D, I, F, W and WS fail, so only E, ES and engine messages treated
    /// as errors or exceptions get formatted.
    /// </summary>
    public static Level LogLevel => Level.Error;

    public static Level GetLogLevel() => LogLevel;

    public static int GetAndroidPriorityLogLevel() => ConvertAndroidPriorityLogLevel(LogLevel);

    /// <summary>
    /// Gives the priority numbers of Android's log, where verbose is 2 and error is 6; it has no
    /// Fast, so Fast shares 4 with Info.
    /// </summary>
    public static int ConvertAndroidPriorityLogLevel(Level level) => level switch
    {
        Level.Verbose => 2,
        Level.Debug => 3,
        Level.Info => 4,
        Level.Fast => 4,
        Level.Warning => 5,
        Level.Error => 6,
        _ => 8,
    };

    public static void V(string tag, params ReadOnlySpan<object?> values)
    {
        if (Level.Verbose >= LogLevel)
        {
            Log(Level.Verbose, tag, "", values);
        }
    }

    public static void D(string tag, params ReadOnlySpan<object?> values)
    {
        if (Level.Debug >= LogLevel)
        {
            Log(Level.Debug, tag, "", values);
        }
    }

    public static void I(string tag, params ReadOnlySpan<object?> values)
    {
        if (Level.Info >= LogLevel)
        {
            Log(Level.Info, tag, "", values);
        }
    }

    public static void F(string tag, params ReadOnlySpan<object?> values)
    {
        if (Level.Fast >= LogLevel)
        {
            Log(Level.Fast, tag, "", values);
        }
    }

    public static void W(string tag, params ReadOnlySpan<object?> values)
    {
        if (Level.Warning >= LogLevel)
        {
            Log(Level.Warning, tag, "", values);
        }
    }

    /// <summary>
    /// Needs no test here: Error is the highest level, and Log compares the level again.
    /// </summary>
    public static void E(string tag, params ReadOnlySpan<object?> values) => Log(Level.Error, tag, "", values);

    public static void WS(string tag, string stackTrace, params ReadOnlySpan<object?> values)
    {
        if (Level.Warning >= LogLevel)
        {
            Log(Level.Warning, tag, stackTrace, values);
        }
    }

    public static void ES(string tag, string stackTrace, params ReadOnlySpan<object?> values) => Log(Level.Error, tag, stackTrace, values);

    protected override void Awake()
    {
        EngineRuntime.LogMessageReceivedThreaded += DebugLogHandler;
    }

    /// <summary>
    /// The event keeps the handler until it is removed; otherwise a later instance would add it a
    /// second time and log each engine message twice.
    /// </summary>
    protected override void OnSingletonDestroy()
    {
        EngineRuntime.LogMessageReceivedThreaded -= DebugLogHandler;
    }

    private static void Log(Level level, string tag, string stackTrace, ReadOnlySpan<object?> values)
    {
        if (level < LogLevel)
        {
            return;
        }
        tag ??= "";
        Lumberjack? settings = Settings();
        if (settings != null && !settings.PassesFilters(tag))
        {
            return;
        }

        // The body holds the full message, the summary the tag and opening values for use as a
        // cause, and causes the exception traces. E("Net", "load failed: ", ex) with the message
        // "timeout" gives the body "load failed: timeout", the summary "[Net] load failed:
        // timeout" and causes that open with "Caused by: [Net] ", the exception's type and its
        // message.
        var body = new StringBuilder();
        var causes = new StringBuilder();
        var summary = new StringBuilder().Append('[').Append(tag).Append("] ");
        for (int i = 0; i < values.Length; i++)
        {
            object? value = values[i];
            if (value is Exception exception)
            {
                // An exception counts in second place too, so a text followed by an exception
                // yields a summary with both; plain text counts only in first place.
                if (i <= 1)
                {
                    summary.Append(exception.Message);
                }
                body.Append(exception.Message);
                if (causes.Length > 0)
                {
                    causes.Append('\n');
                }
                causes.Append("Caused by: [").Append(tag).Append("] ").Append(exception.GetType().Name).Append(": ").Append(exception.Message);
                AddStackTrace(causes, exception.StackTrace ?? "", null, false);
            }
            else
            {
                string text = value == null ? "<null>" : value.ToString() ?? "";
                if (i == 0)
                {
                    summary.Append(text);
                }
                body.Append(text);
            }
        }

        if (!string.IsNullOrEmpty(stackTrace))
        {
            // Under this tag the summary is written into the given trace as its cause, after any
            // leading frames that merely queued work for the main thread; under other tags no
            // cause is added.
            bool overPerfBudget = tag == Tags.OVERPERFBUDGET;
            AddStackTrace(causes, stackTrace, overPerfBudget ? summary.ToString() : null, overPerfBudget);
        }
        if (level is Level.Warning or Level.Error || settings?.AddStackTraceAlways == true)
        {
            // The stack is captured here, so it starts with the logger's own frames. The summary
            // serves as cause only when causes is empty, so the reason is not given twice.
            AddStackTrace(body, new StackTrace(false).ToString(), causes.Length == 0 ? summary.ToString() : null, false);
        }
        if (causes.Length > 0)
        {
            body.Append('\n').Append(causes);
        }

        string line = "[" + tag + "] " + body;
        AndroidLog.__android_log_write(ConvertAndroidPriorityLogLevel(level), ANDROID_LOG_TAG, line);
        if (level is Level.Warning or Level.Error)
        {
            OstrelAppLib.ACRA_Send(level != Level.Warning ? 1 : 0, line);
        }
    }

    /// <summary>
    /// The component that carries the filter settings. Off the main thread, a logger that does not exist
    /// yet is not created (scene nodes are main-thread work): the line is judged without filters; so is every line while singletons are disabled.
    /// </summary>
    private static Lumberjack? Settings()
    {
        Lumberjack? existing = ExistingInstance;
        if (existing != null || !EngineRuntime.IsMainThread || SingletonRegistry.IsDisabled)
        {
            return existing;
        }
        return Instance;
    }

    private bool PassesFilters(string tag)
    {
        // The inverted filter goes first and wins: a tag that matches both is rejected. The
        // fallbacks make an empty filter neutral, since an empty inverted one rejects nothing and
        // an empty plain one accepts everything.
        if (IsMatch(tag, TagInvertMatchFilter, ref tagInvertMatchFilterCache, ref tagInvertMatchFilterRegex, false))
        {
            return false;
        }
        return IsMatch(tag, TagMatchFilter, ref tagMatchFilterCache, ref tagMatchFilterRegex, true);
    }

    /// <summary>
    /// The filter is searched for anywhere in the tag, ignoring case, so "net" matches "Network".
    /// Each filter passes its own cache and regex by reference, and both pairs share one lock.
    /// </summary>
    private bool IsMatch(string tag, string filter, ref string filterCache, ref Regex? regex, bool fallbackResult)
    {
        if (string.IsNullOrEmpty(filter))
        {
            return fallbackResult;
        }
        Regex? compiled;
        string? invalid = null;
        lock (filterLock)
        {
            if (filter != filterCache)
            {
                regex = null;
                // Stored before compiling, so a pattern that fails to parse is remembered too: it
                // is reported once, and until the text changes the null regex gives the fallback
                // result.
                filterCache = filter;
                try
                {
                    regex = new Regex(filter, RegexOptions.IgnoreCase | RegexOptions.ECMAScript | RegexOptions.CultureInvariant);
                }
                catch (ArgumentException)
                {
                    invalid = filter;
                }
            }
            compiled = regex;
        }
        if (invalid != null)
        {
            // Goes to the engine's log, which comes back here as an error under "Global"; the cache is already
            // updated, so that line sees the empty expression and passes.
            EngineRuntime.Log(LogKind.Error, string.Format("[Lumberjack] Invalid filter [{0}]", invalid));
        }
        return compiled == null ? fallbackResult : compiled.IsMatch(tag);
    }

    /// <summary>Appends a stack trace line by line, putting "Caused by: " and the cause before the first frame that is not the logger's own.</summary>
    internal static void AddStackTrace(StringBuilder text, string stackTrace, string? cause, bool overPerfBudget)
    {
        // With the cause "[Net] bad" and the frames Lumberjack.Log, Lumberjack.E and Game.Load,
        // the output is the two logger frames, then "Caused by: [Net] bad", then Game.Load. If all
        // frames are the logger's, the cause is not written.
        bool causePending = cause != null;
        foreach (string rawLine in stackTrace.Split('\n'))
        {
            string line = rawLine.TrimEnd('\r').TrimStart(' ');
            if (line.Length == 0)
            {
                continue;
            }
            if (causePending && !IsLoggerFrame(line, overPerfBudget))
            {
                if (text.Length > 0)
                {
                    text.Append('\n');
                }
                text.Append(CausedBy).Append(cause);
                causePending = false;
            }
            if (text.Length > 0)
            {
                text.Append('\n');
            }
            // Trimmed frames begin with "at " and get a tab. Only spaces are trimmed in front, so
            // frames that BuildEngineExceptionTrace has already indented keep their single tab.
            if (line[0] == 'a')
            {
                text.Append('\t');
            }
            text.Append(line);
        }
    }

    /// <summary>
    /// The prefixes must follow the names of the methods they stand for; after a rename the cause
    /// would land among the logger's own frames.
    /// </summary>
    private static bool IsLoggerFrame(string line, bool overPerfBudget)
    {
        if (line.StartsWith(LoggerFramePrefix, StringComparison.Ordinal))
        {
            return true;
        }
        foreach (string prefix in StackCaptureFramePrefixes)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return true;
            }
        }
        if (overPerfBudget)
        {
            foreach (string prefix in MainThreadQueueingFramePrefixes)
            {
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Takes in one of the engine's own log messages.</summary>
    internal static void DebugLogHandler(string logString, string stackTrace, LogKind type)
    {
        switch (type)
        {
            case LogKind.Warning:
                W(Tags.GLOBAL, logString);
                break;
            case LogKind.Message:
                I(Tags.GLOBAL, logString);
                break;
            case LogKind.Exception:
                Log(Level.Error, Tags.GLOBAL, BuildEngineExceptionTrace(logString, stackTrace), [logString]);
                break;
            default:
                E(Tags.GLOBAL, logString);
                break;
        }
    }

    private static string BuildEngineExceptionTrace(string logString, string stackTrace)
    {
        // For the message "Boom" and the trace lines "at A.B()" and "C.D()", the heading ends in
        // "Boom in A.B()" and is followed by one indented line for each frame. The prefix "at " is
        // removed and put back, so frames with and without it look the same; a null or blank trace
        // leaves just the heading.
        var text = new StringBuilder(CausedBy).Append('[').Append(Tags.GLOBAL).Append("] ").Append(logString);
        bool first = true;
        foreach (string rawLine in (stackTrace ?? "").Split('\n'))
        {
            string frame = rawLine.Trim();
            if (frame.StartsWith("at ", StringComparison.Ordinal))
            {
                frame = frame[3..];
            }
            if (frame.Length == 0)
            {
                continue;
            }
            if (first)
            {
                text.Append(" in ").Append(frame);
                first = false;
            }
            text.Append("\n\tat ").Append(frame);
        }
        return text.ToString();
    }
}
