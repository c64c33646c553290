using Ostrel.Engine;
using Ostrel.Services;

namespace Ostrel.Screens;

/// <summary>F3 on the desktop: the settings item's toggle of the debug overlay, for employees only.</summary>
public sealed class DebugOverlayHotkey : Component
{
    protected override void Update()
    {
        if (Devices.KeyPressed(Key.F3) && DebugOverlaySettingsItem.IsOffered(SessionManager.SessionInfo))
        {
            DebugOverlay.ToggleActive();
        }
    }
}
