using System.Globalization;
using Ostrel.Engine;

namespace Ostrel.Avatar.Motion;

/// <summary>
/// The avatar log's operations as the motion components call them. Until the avatar log itself is wired in,
/// messages are formatted here and written to the engine's log.
/// </summary>
internal static class MotionLog
{
    public static void Log(string message, params object?[] args) => EngineRuntime.Log(Format(message, args));

    public static void LogWarning(string message, params object?[] args) => EngineRuntime.LogWarning(Format(message, args));

    public static void LogError(string message, params object?[] args) => EngineRuntime.LogError(Format(message, args));

    private static string Format(string message, object?[] args) =>
        args.Length == 0 ? message : string.Format(CultureInfo.InvariantCulture, message, args);
}
