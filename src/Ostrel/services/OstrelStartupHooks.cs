using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.Services;

/// <summary>
/// What runs once before the first scene, in the order the data needs: the store folder, the preferences,
/// the session, then the device facts. A failing hook is logged and the next still runs.
/// </summary>
public static class OstrelStartupHooks
{
    public static IReadOnlyList<(string Name, Action Hook)> Hooks { get; } =
    [
        ("LocalStorage.MemoizeStoreFolder", LocalStorage.MemoizeStoreFolder),
        ("CvnSharedPreferences.Init", CvnSharedPreferences.Init),
        ("SessionManager.Init", SessionManager.Init),
        ("Metadata.Init", Metadata.Init),
        ("UserAgentManager.Init", UserAgentManager.Init),
    ];

    /// <summary>Adds the hooks to the engine's start-up list (after an engine reset, before the first scene loads).</summary>
    public static void Register()
    {
        foreach ((string name, Action hook) in Hooks)
        {
            SceneManager.StartupHooks.Add(() => Run(name, hook));
        }
    }

    private static void Run(string name, Action hook)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Lumberjack.E(Tags.INIT, "start-up hook ", name, " failed: ", e);
        }
        if (name == "SessionManager.Init" && SessionManager.SessionInfo == null)
        {
            SessionManager.SessionInfo = SessionInfo.Empty;
        }
    }
}
