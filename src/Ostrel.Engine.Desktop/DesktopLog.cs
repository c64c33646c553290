namespace Ostrel.Engine.Desktop;

/// <summary>The window backend's log lines, tagged "[Desktop]" style by the caller.</summary>
internal static class DesktopLog
{
    public static void Info(string message) => Console.WriteLine(message);

    public static void Warning(string message) => Console.Error.WriteLine(message);

    public static void Error(string message) => Console.Error.WriteLine(message);
}
