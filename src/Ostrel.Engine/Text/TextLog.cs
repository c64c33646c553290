namespace Ostrel.Engine;

/// <summary>Where the text renderer reports bad fonts, tags and sprite references.</summary>
internal static class TextLog
{
    private const string Tag = "[Text] ";

    public static void Error(string message) => Engine.Log(LogKind.Error, Tag + message);

    public static void Warning(string message) => Engine.Log(LogKind.Warning, Tag + message);
}
