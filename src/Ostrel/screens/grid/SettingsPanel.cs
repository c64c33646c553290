using Ostrel.Audio;
using Ostrel.Services;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// The grid's settings panel: who is signed in, "Sign out", the audio switch and, for the service's employees, the
/// sandbox tier and the "Debug Overlay" item.
/// </summary>
public static class SettingsPanel
{
    public const string ELEM_NAME = "SettingsPanel";
    public const string SIGN_OUT_LABEL = "Sign out";
    public const float WIDTH = 560f;
    public const float ITEM_HEIGHT = 80f;
    public const float PADDING = 24f;

    /// <summary>Signs out; the session layer's sign-out unless a test listens instead.</summary>
    public static Action SignOut { get; set; } = Sessions.SignOut;

    public static KlintUIElement Render(float x, float y, SessionInfo? session)
    {
        bool employee = session?.IsEmployee() == true;
        var items = new List<(string Name, string Label, Action OnClick)>
        {
            ("AudioItem", AudioMixers.Muted ? "Audio: off" : "Audio: on", ToggleAudio),
        };
        if (employee)
        {
            items.Add(("SandboxItem", "Sandbox: " + (SandboxManager.IsSet() ? SandboxManager.SandboxPlayerPreference : "none"), NextSandboxTier));
        }
        if (DebugOverlaySettingsItem.IsOffered(session))
        {
            items.Add((DebugOverlaySettingsItem.ITEM_NAME, DebugOverlaySettingsItem.LABEL, DebugOverlaySettingsItem.OnSelected));
        }
        items.Add(("SignOutItem", SIGN_OUT_LABEL, () =>
        {
            KlintDispatch.Instance.Dispatch(new GridScreenStore.SetSettingsOpen(false));
            SignOut();
        }));

        float height = PADDING * 2f + 90f + items.Count * (ITEM_HEIGHT + 12f);
        var children = new List<KlintUIElement?>
        {
            GridLayout.Panel("Background", 0f, 0f, WIDTH, height, GridLayout.PANEL_COLOR, overlay: true),
            GridLayout.Text("SignedInAs", "Signed in as", 24f, PADDING, PADDING, WIDTH - 2f * PADDING, 30f, GridLayout.SUBTLE_TEXT, overlay: true),
            GridLayout.Text("UserName", session?.GetName() ?? "", 32f, PADDING, PADDING + 32f, WIDTH - 2f * PADDING, 44f, bold: true, overlay: true),
        };
        float itemY = PADDING + 90f;
        foreach ((string name, string label, Action onClick) in items)
        {
            children.Add(GridLayout.Button(name, label, PADDING, itemY, WIDTH - 2f * PADDING, ITEM_HEIGHT, onClick, fontSize: 30f, overlay: true));
            itemY += ITEM_HEIGHT + 12f;
        }
        return GridLayout.Container(ELEM_NAME, GridLayout.Place(new Ostrel.UI.Components.KlintUIContainerComponent.Props(), x, y, WIDTH, height, -20f),
            children.ToArray());
    }

    private static void ToggleAudio()
    {
        bool mute = !AudioMixers.Muted;
        // The mixers belong to the main thread; the panel draws the switch again once it has turned.
        KlintUISystem.RunOnMainThread(() =>
        {
            AudioMixers.SetMuted(mute);
            KlintDispatch.Instance.Queue(new GridScreenStore.SettingsChanged());
        });
    }

    /// <summary>Steps through no tier and each tier in turn.</summary>
    private static void NextSandboxTier()
    {
        string[] tiers = SandboxManager.GetAll();
        string current = SandboxManager.IsSet() ? SandboxManager.SandboxPlayerPreference : "";
        int index = Array.IndexOf(tiers, current);
        SandboxManager.SandboxPlayerPreference = index + 1 < tiers.Length ? tiers[index + 1] : "";
        KlintDispatch.Instance.Dispatch(new GridScreenStore.SettingsChanged());
    }
}
