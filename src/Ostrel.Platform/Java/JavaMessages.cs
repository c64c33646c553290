using Ostrel.Engine;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Java;

/// <summary>The Java side's calls into the app: by method name on a named scene node, delivered on the main thread.</summary>
public static class JavaMessages
{
    public const string MainSceneNode = "OstrelMainSceneInitialization";
    public const string LoginNode = "CvnLoginHandler";

    private static readonly Dictionary<string, string> Receivers = new(StringComparer.Ordinal)
    {
        ["OnJavaTabsPrefetchCompleted"] = MainSceneNode,
        ["OnJavaSectionsPrefetchCompleted"] = MainSceneNode,
        ["OnJavaNavTileSectionsPrefetchCompleted"] = MainSceneNode,
        ["MoveAppToBackground"] = MainSceneNode,
        ["OnSSOCompleted"] = LoginNode,
    };

    /// <summary>Sends one of the five messages to its node; false (logged) for any other method.</summary>
    public static bool Send(string method, string? argument = null)
    {
        if (!Receivers.TryGetValue(method, out string? node))
        {
            AndroidLog.__android_log_write(6, "Ostrel", "[Java] no such message to the app: " + method);
            return false;
        }
        EngineRuntime.SendMessage(node, method, argument);
        return true;
    }
}
