namespace Ostrel.Engine;

/// <summary>Where the text renderer reports bad fonts, tags and sprite references.</summary>
internal static class TextLog
{
    private const string Tag = "[Text] ";

    public static void Error(string message) => EngineRuntime.Log(LogKind.Error, Tag + message);

    public static void Warning(string message) => EngineRuntime.Log(LogKind.Warning, Tag + message);
}
