/*
 * Holds the settings for DesktopWindow.Open, which raises sizes below 64 to 64 and ignores them in
 * fullscreen.
 */
namespace Ostrel.Engine.Desktop;

public sealed record DesktopWindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public bool VSync { get; init; } = true;

    public bool Resizable { get; init; } = true;

    public string Title { get; init; } = "Ostrel";
}
