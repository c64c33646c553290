using Ostrel.Services;
using Ostrel.UI.Core;

namespace Ostrel.App;

/// <summary>
/// What the composition root built once for the process and hands to every scene builder. Scene singletons (the UI
/// system among them) belong to a scene, so they are reached through here when the scene being built asks for them.
/// </summary>
public sealed class AppServices
{
    public AppServices(OstrelAnalytics analytics, string storeFolder, bool hasWindow)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        ArgumentException.ThrowIfNullOrEmpty(storeFolder);
        Analytics = analytics;
        StoreFolder = storeFolder;
        HasWindow = hasWindow;
    }

    public OstrelAnalytics Analytics { get; }

    /// <summary>The app's local store folder.</summary>
    public string StoreFolder { get; }

    /// <summary>False when the engine runs headless: nothing is drawn and no desktop device feeds the headset.</summary>
    public bool HasWindow { get; }

    /// <summary>The UI system of the scene being built, made there on first use.</summary>
    public KlintUISystem UISystem => KlintUISystem.Instance;
}
