using Ostrel.Engine;
using Ostrel.Services;

namespace Ostrel.Screens;

/// <summary>The up-next card's clock: counts down on the engine's time and plays what follows when it runs out.</summary>
public sealed class UpNextCountdown : Component
{
    private IMediaFields? next;
    private TextMeshRenderer? label;
    private bool running;
    private int shownSeconds = -1;
    private string? shownText;

    public float SecondsLeft { get; private set; }

    public bool Fired { get; private set; }

    public void Begin(IMediaFields? media, TextMeshRenderer? countdownLabel)
    {
        next = media;
        label = countdownLabel;
        SecondsLeft = UpNextComponent.COUNTDOWN_SECONDS;
        running = media is not null;
        Fired = false;
        shownSeconds = -1;
    }

    protected override void Update()
    {
        if (!running) return;
        SecondsLeft -= Time.DeltaTime;
        if (label is not null && EngineObject.IsAlive(label)) ShowSecondsLeft(label);
        if (SecondsLeft > 0f) return;
        running = false;
        Fired = true;
        UpNextComponent.PlayNext(next);
    }

    // The label's text changes once a second: format it only then, not every frame.
    private void ShowSecondsLeft(TextMeshRenderer shown)
    {
        int seconds = Math.Max(0, (int)MathF.Ceiling(SecondsLeft));
        if (seconds != shownSeconds || !ReferenceEquals(shown.Text, shownText))
        {
            shownSeconds = seconds;
            shownText = UpNextComponent.CountdownText(SecondsLeft);
            shown.Text = shownText;
        }
    }

    protected override void OnDisable() => running = false;
}
