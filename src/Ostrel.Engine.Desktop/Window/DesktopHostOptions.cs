namespace Ostrel.Engine.Desktop;

public sealed record DesktopHostOptions
{
    public DesktopWindowOptions Window { get; init; } = new();

    /// <summary>Frames to run before stopping; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write the last frame as PNG (with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }
}
