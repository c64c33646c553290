using System.Globalization;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Native;

/// <summary>
/// The crash reporter behind the app library: every report is appended to "crash-reports.log" in the
/// store folder, headed by its time and whether it reports an exception. The file rolls over to
/// "crash-reports.log.1" past <see cref="RollingFile.DefaultLimitBytes"/>.
/// </summary>
public static class CrashReporter
{
    public const string ReportFileName = "crash-reports.log";

    private static readonly RollingFileWriter Writer = new("crash report file");
    private static long limitBytes = RollingFile.DefaultLimitBytes;

    /// <summary>The size past which the report file rolls over to "crash-reports.log.1".</summary>
    internal static long LimitBytes
    {
        get => Volatile.Read(ref limitBytes);
        set => Volatile.Write(ref limitBytes, value);
    }

    /// <summary>Raised for every report, after it was written (isException, text).</summary>
    public static event Action<bool, string>? ReportSent;

    public static void Send(bool isException, string report)
    {
        string entry = "--- " + DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + (isException ? " exception" : " report") + "\n" + report + "\n";
        Writer.Append(static () => StoreFolder.FileIn(ReportFileName), entry, Volatile.Read(ref limitBytes));
        ReportSent?.Invoke(isException, report);
    }
}
