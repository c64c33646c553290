using Ostrel.Services;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>The settings menu's "Debug Overlay" item, offered to employees only; selecting it toggles the overlay.</summary>
public static class DebugOverlaySettingsItem
{
    public const string ITEM_NAME = "DebugOverlaySettingsItem";
    public const string LABEL = "Debug Overlay";

    public static bool IsOffered(SessionInfo? session) => session?.IsEmployee() == true;

    /// <summary>Called from the UI thread when the item is selected.</summary>
    public static void OnSelected() => KlintUISystem.RunOnMainThread(DebugOverlay.ToggleActive);
}
