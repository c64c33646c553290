namespace Ostrel.Engine;

/// <summary>Where the text renderer reports bad fonts, tags and sprite references.</summary>
internal static class TextLog
{
    public static void Error(string message) => Console.Error.WriteLine("[Text] " + message);

    public static void Warning(string message) => Console.Error.WriteLine("[Text] " + message);
}
