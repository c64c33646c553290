using System.Globalization;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// The avatar system's log. Messages are formatted on the caller's thread and then either written to the engine's
/// log at once or queued for a low-priority drain thread, so that a frame that logs never waits on log output.
/// Whatever is still queued when the application quits or the process exits is written out then.
/// </summary>
public sealed class LW
{
    public enum LogLevel
    {
        Debug = 0,
        Log = 1,
        Warning = 2,
        Error = 3,
    }

    public enum LogMode
    {
        Buffered = 0,
        Immediate = 1,
    }

    /// <summary>One queued message.</summary>
    public struct LogBlob
    {
        public LogLevel level;
        public string message;
        public bool isValid;

        public LogBlob(LogLevel level, string message)
        {
            this.level = level;
            this.message = message;
            isValid = true;
        }
    }

    private const int IdlePollMs = 10;
    private const int StopWaitMs = 100;

    private static LW? instance;

    private readonly Queue<LogBlob> logQueue = new();
    private readonly object queueLock = new();

    // Serialises draining between the drain thread and a flush at quit, so no message is written twice or out of order.
    private readonly object drainLock = new();
    private volatile bool quitRequested;
    private Thread? logThread;
    private LogLevel logLevel = LogLevel.Log;
    private LogMode logModeForEditor = LogMode.Immediate;

    private LW()
    {
    }

    public static LW Instance
    {
        get
        {
            if (instance is null)
            {
                instance = new LW();
                instance.Start();
            }

            return instance;
        }
    }

    /// <summary>Buffered by default; immediate writes on the caller's thread before the call returns.</summary>
    public LogMode Mode { get; set; } = LogMode.Buffered;

    /// <summary>True when the host is the engine's editor; nothing here runs inside one.</summary>
    internal static bool IsEditor => false;

    public static void LogDebug(string message, params object?[] args) => Instance.PushLog(LogLevel.Debug, Format(message, args));

    public static void Log(string message, params object?[] args) => Instance.PushLog(LogLevel.Log, Format(message, args));

    public static void LogWarning(string message, params object?[] args) => Instance.PushLog(LogLevel.Warning, Format(message, args));

    public static void LogError(string message, params object?[] args) => Instance.PushLog(LogLevel.Error, Format(message, args));

    public void Start()
    {
        if (logThread is not null)
        {
            return;
        }

        quitRequested = false;
        logThread = new Thread(MainLoop)
        {
            IsBackground = true,
            Priority = ThreadPriority.Lowest,
            Name = "Avatar log",
        };
        logThread.Start();
        EngineRuntime.Quitting += Flush;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        if (IsEditor)
        {
            Mode = logModeForEditor;
        }
    }

    public void Stop()
    {
        if (logThread is null)
        {
            return;
        }

        quitRequested = true;
        logThread.Join(StopWaitMs);
    }

    /// <summary>Writes out everything queued so far, on the calling thread.</summary>
    public void Flush()
    {
        lock (drainLock)
        {
            while (TryDequeue(out LogBlob blob))
            {
                InternalLogImmediate(blob.level, blob.message);
            }
        }
    }

    private static string Format(string message, object?[] args) =>
        args.Length == 0 ? message : string.Format(CultureInfo.InvariantCulture, message, args);

    private static void InternalLogImmediate(LogLevel level, string message)
    {
        LogKind kind = level switch
        {
            LogLevel.Warning => LogKind.Warning,
            LogLevel.Error => LogKind.Error,
            _ => LogKind.Message,
        };
        EngineRuntime.Log(kind, message);
    }

    private void PushLog(LogLevel level, string message)
    {
        if (level < logLevel)
        {
            return;
        }

        if (Mode == LogMode.Immediate)
        {
            InternalLogImmediate(level, message);
            return;
        }

        lock (queueLock)
        {
            logQueue.Enqueue(new LogBlob(level, message));
        }
    }

    private bool TryDequeue(out LogBlob blob)
    {
        lock (queueLock)
        {
            return logQueue.TryDequeue(out blob);
        }
    }

    private void MainLoop()
    {
        while (!quitRequested)
        {
            bool wrote = false;
            lock (drainLock)
            {
                if (TryDequeue(out LogBlob blob))
                {
                    blob.isValid = false;
                    InternalLogImmediate(blob.level, blob.message);
                    wrote = true;
                }
            }

            if (!wrote)
            {
                Thread.Sleep(IdlePollMs);
            }
        }
    }
}
