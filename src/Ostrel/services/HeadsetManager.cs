using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Headset;

namespace Ostrel.Services;

/// <summary>
/// Tells the app when the headset is put on and taken off. A pause of the app counts as taking it off,
/// a resume as putting it on. A recentred controller recentres the tracking origin.
/// </summary>
public sealed class HeadsetManager : Singleton<HeadsetManager>
{
    private static Action? onMount;
    private static Action? onUnmount;

    private bool isMounted;

    /// <summary>Put on; subscribing and unsubscribing is lock-free from any thread, the call is on the main thread.</summary>
    public static event Action OnMount
    {
        add => Combine(ref onMount, value, add: true);
        remove => Combine(ref onMount, value, add: false);
    }

    public static event Action OnUnmount
    {
        add => Combine(ref onUnmount, value, add: true);
        remove => Combine(ref onUnmount, value, add: false);
    }

    public static bool IsMounted => ExistingInstance?.isMounted ?? false;

    /// <summary>Asks for a recentre of the tracking origin; the desktop host sets it.</summary>
    public static Action? RecenterTrackingOrigin { get; set; }

    /// <summary>Whether the active controller was recentred this frame; the desktop host sets it.</summary>
    public static Func<bool>? ControllerRecentered { get; set; }

    /// <summary>Drops every subscriber (tests).</summary>
    public static void ResetSubscribers()
    {
        Volatile.Write(ref onMount, null);
        Volatile.Write(ref onUnmount, null);
    }

    protected override void Awake()
    {
        HeadsetPresence.HmdMounted += HandleMount;
        HeadsetPresence.HmdUnmounted += HandleUnmount;
    }

    protected override void Start()
    {
        if (HeadsetPresence.IsUserPresent)
        {
            HandleMount();
        }
    }

    protected override void Update()
    {
        if (ControllerRecentered?.Invoke() == true)
        {
            RecenterTrackingOrigin?.Invoke();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            HandleUnmount();
        }
        else
        {
            HandleMount();
        }
    }

    protected override void OnSingletonDestroy()
    {
        HeadsetPresence.HmdMounted -= HandleMount;
        HeadsetPresence.HmdUnmounted -= HandleUnmount;
    }

    internal void HandleMount()
    {
        if (isMounted)
        {
            return;
        }
        Invoke(Volatile.Read(ref onMount));
        isMounted = true;
    }

    internal void HandleUnmount()
    {
        if (!isMounted)
        {
            return;
        }
        Invoke(Volatile.Read(ref onUnmount));
        isMounted = false;
    }

    private static void Invoke(Action? callbacks)
    {
        if (callbacks == null)
        {
            return;
        }
        foreach (Action callback in callbacks.GetInvocationList().Cast<Action>())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Lumberjack.E("Headset", "mount callback failed: ", e);
            }
        }
    }

    private static void Combine(ref Action? field, Action value, bool add)
    {
        Action? seen, updated;
        do
        {
            seen = Volatile.Read(ref field);
            updated = add ? (Action?)Delegate.Combine(seen, value) : (Action?)Delegate.Remove(seen, value);
        }
        while (Interlocked.CompareExchange(ref field, updated, seen) != seen);
    }
}
