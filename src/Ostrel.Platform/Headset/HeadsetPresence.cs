namespace Ostrel.Platform.Headset;

/// <summary>Whether the headset is on the user's head, with an event for each change. Main thread only.</summary>
public static class HeadsetPresence
{
    public static bool IsUserPresent { get; private set; } = true;

    public static event Action? HmdMounted;

    public static event Action? HmdUnmounted;

    /// <summary>Sets the state; raises the matching event only when it changes.</summary>
    public static void SetUserPresent(bool present)
    {
        if (present == IsUserPresent) return;
        IsUserPresent = present;
        (present ? HmdMounted : HmdUnmounted)?.Invoke();
    }

    /// <summary>Mounted, with no subscribers (tests, engine reset).</summary>
    public static void Reset()
    {
        IsUserPresent = true;
        HmdMounted = null;
        HmdUnmounted = null;
    }
}
