using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>What the grid shows beside its content: whether the settings panel is open.</summary>
public sealed class GridScreenStore : KlintStore
{
    public sealed class SetSettingsOpen(bool open) : IKlintDispatchable
    {
        public readonly bool open = open;
    }

    /// <summary>A settings value changed (audio, sandbox tier): the panel draws it again.</summary>
    public sealed class SettingsChanged : IKlintDispatchable
    {
    }

    public bool SettingsOpen { get; private set; }

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs)
    {
        switch (eventArgs.Dispatchable)
        {
            case SetSettingsOpen set when set.open != SettingsOpen:
                SettingsOpen = set.open;
                return true;
            case SettingsChanged:
                return SettingsOpen;
            default:
                return false;
        }
    }

    /// <summary>Sign-out resets the stores: the next user's first preview shows the grid-click toast again.</summary>
    public override void Reset()
    {
        base.Reset();
        SettingsOpen = false;
        GridActions.ResetSession();
    }
}
