using System.Globalization;

namespace Ostrel.Platform.Logging;

/// <summary>
/// Appends each log entry to a file. The file name is resolved on every write so that a change of the
/// store folder takes effect at once; only lines that pass the logger's threshold get here, so this is rare.
/// </summary>
public sealed class FileLogSink : ILogSink
{
    private readonly Func<string> pathProvider;
    private readonly long limitBytes;
    private readonly RollingFileWriter writer = new("log file");

    /// <summary>A sink whose file rolls over to "name.1" when it would grow past <paramref name="limitBytes"/>.</summary>
    public FileLogSink(Func<string> pathProvider, long limitBytes = RollingFile.DefaultLimitBytes)
    {
        this.pathProvider = pathProvider;
        this.limitBytes = limitBytes;
    }

    public void Write(int priority, string tag, string text)
    {
        string entry = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z' ", CultureInfo.InvariantCulture) + AndroidLog.FormatEntry(priority, tag, text) + "\n";
        writer.Append(pathProvider, entry, limitBytes);
    }
}
