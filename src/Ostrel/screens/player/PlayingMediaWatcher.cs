using Ostrel.Engine;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// Re-renders a screen when another media starts playing: a play changes what the playback store names without
/// announcing a change, and a screen must not go on showing the item before.
/// </summary>
public sealed class PlayingMediaWatcher : Component
{
    public KlintUIElement? element;

    private string? shownMediaId;
    private bool started;

    protected override void Update()
    {
        string? playing = StoreFactory.Instance.Get<PlaybackStore>()?.MediaId;
        if (started && string.Equals(playing, shownMediaId, StringComparison.Ordinal)) return;
        started = true;
        shownMediaId = playing;
        element?.ReRender();
    }
}
