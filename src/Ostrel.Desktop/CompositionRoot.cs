using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Platform;
using Ostrel.Services;

namespace Ostrel.Desktop;

/// <summary>
/// Builds, once per run, what the app stands on: the engine, the platform stand-ins, the app services with the
/// layers connected, and the scene list; then opens the chosen scene.
/// </summary>
public static class CompositionRoot
{
    /// <summary>Resets the engine, places the store folder, connects the app's layers and registers the scenes.</summary>
    public static AppServices Build(CommandLineOptions options, SceneRegistry scenes, bool hasWindow, IClock? clock = null)
    {
        StoreFolder.Override(options.DataDir);
        options.ApplyServiceSettings();
        EngineRuntime.Reset(clock);
        // A run starts from the options' store folder, not one memoized by an earlier run in this process.
        LocalStorage.Reset();
        OstrelStartupHooks.Register();
        AppWiring.Connect();
        var services = new AppServices(OstrelAnalytics.Instance, StoreFolder.Path, hasWindow);
        scenes.InstallInto(services);
        _ = Ostrel.Platform.Java.AndroidSide.StartSsoOnLaunch();
        return services;
    }

    /// <summary>The scene named on the command line, or the registry's default.</summary>
    public static void OpenScene(CommandLineOptions options, SceneRegistry scenes) =>
        SceneManager.LoadScene(options.Scene ?? scenes.DefaultScene);
}
