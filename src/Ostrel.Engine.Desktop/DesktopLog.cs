namespace Ostrel.Engine.Desktop;

/// <summary>The window backend's log lines, through the engine's log.</summary>
internal static class DesktopLog
{
    public static void Info(string message) => EngineRuntime.Log(LogKind.Message, message);

    public static void Warning(string message) => EngineRuntime.Log(LogKind.Warning, message);

    public static void Error(string message) => EngineRuntime.Log(LogKind.Error, message);
}
