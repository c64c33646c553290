namespace Ostrel.Engine.Desktop;

/// <summary>
/// Turns the window's focus and minimised state into the engine's application focus and pause callbacks, as a
/// headset does when the app goes to the background and comes back: losing focus comes before the pause, and the
/// resume before regaining focus. The window starts focused and not paused; only changes are sent.
/// </summary>
internal sealed class WindowLifecycle
{
    public bool HasFocus { get; private set; } = true;

    public bool IsPaused { get; private set; }

    public void Observe(bool focused, bool minimized)
    {
        if (!focused && HasFocus)
        {
            HasFocus = false;
            EngineRuntime.SendApplicationFocus(false);
        }

        if (minimized != IsPaused)
        {
            IsPaused = minimized;
            EngineRuntime.SendApplicationPause(minimized);
        }

        if (focused && !HasFocus)
        {
            HasFocus = true;
            EngineRuntime.SendApplicationFocus(true);
        }
    }
}
