namespace Ostrel.Platform.Logging;

/// <summary>
/// The system log. Each entry goes to every sink: by default one entry on standard error and one in
/// "ostrel.log" in the store folder.
/// </summary>
public static class AndroidLog
{
    public const string LogFileName = "ostrel.log";

    private static ILogSink[] sinks = [new StandardErrorLogSink(), new FileLogSink(() => StoreFolder.FileIn(LogFileName))];

    /// <summary>Writes one entry with an integer priority, a tag and a text.</summary>
    public static void __android_log_write(int prio, string tag, string text)
    {
        ILogSink[] current = Volatile.Read(ref sinks);
        foreach (ILogSink sink in current)
        {
            sink.Write(prio, tag, text);
        }
    }

    public static void AddSink(ILogSink sink)
    {
        ILogSink[] seen, updated;
        do
        {
            seen = Volatile.Read(ref sinks);
            updated = [.. seen, sink];
        }
        while (Interlocked.CompareExchange(ref sinks, updated, seen) != seen);
    }

    public static void RemoveSink(ILogSink sink)
    {
        ILogSink[] seen, updated;
        do
        {
            seen = Volatile.Read(ref sinks);
            updated = Array.FindAll(seen, s => !ReferenceEquals(s, sink));
        }
        while (Interlocked.CompareExchange(ref sinks, updated, seen) != seen);
    }

    /// <summary>Replaces every sink (an empty list silences the log).</summary>
    public static void SetSinks(params ILogSink[] replacement) => Volatile.Write(ref sinks, [.. replacement]);

    public static IReadOnlyList<ILogSink> Sinks => Volatile.Read(ref sinks);

    public static string FormatEntry(int priority, string tag, string text) => PriorityLetter(priority) + "/" + tag + ": " + text;

    private static char PriorityLetter(int priority) => priority switch
    {
        2 => 'V',
        3 => 'D',
        4 => 'I',
        5 => 'W',
        6 => 'E',
        7 => 'F',
        _ => 'S',
    };
}
