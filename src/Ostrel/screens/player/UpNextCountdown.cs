using Ostrel.Engine;
using Ostrel.Services;

namespace Ostrel.Screens;

/// <summary>The up-next card's clock: counts down on the engine's time and plays what follows when it runs out.</summary>
public sealed class UpNextCountdown : Component
{
    private IMediaFields? next;
    private TextMeshRenderer? label;
    private bool running;

    public float SecondsLeft { get; private set; }

    public bool Fired { get; private set; }

    public void Begin(IMediaFields? media, TextMeshRenderer? countdownLabel)
    {
        next = media;
        label = countdownLabel;
        SecondsLeft = UpNextComponent.COUNTDOWN_SECONDS;
        running = media is not null;
        Fired = false;
    }

    protected override void Update()
    {
        if (!running) return;
        SecondsLeft -= Time.DeltaTime;
        if (label is not null && EngineObject.IsAlive(label)) label.Text = UpNextComponent.CountdownText(SecondsLeft);
        if (SecondsLeft > 0f) return;
        running = false;
        Fired = true;
        UpNextComponent.PlayNext(next);
    }

    protected override void OnDisable() => running = false;
}
