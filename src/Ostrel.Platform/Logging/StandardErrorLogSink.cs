namespace Ostrel.Platform.Logging;

/// <summary>Writes each log entry to standard error as "priority/tag: text".</summary>
public sealed class StandardErrorLogSink : ILogSink
{
    private readonly object writeLock = new();

    public void Write(int priority, string tag, string text)
    {
        string entry = AndroidLog.FormatEntry(priority, tag, text);
        lock (writeLock)
        {
            Console.Error.WriteLine(entry);
        }
    }
}
