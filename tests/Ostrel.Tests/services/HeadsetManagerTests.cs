/*
 * Checks that mount and unmount notifications fire once per real change, whether it comes from the
 * presence sensor or from an application pause. Two handlers append to one list, whose order is
 * the result. Presence, subscribers and engine are static, so they are reset both before and
 * after.
 */
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Services;

namespace Ostrel.Tests.Services;

public sealed class HeadsetManagerTests : IDisposable
{
    private readonly List<string> calls = new();
    private readonly Action mounted;
    private readonly Action unmounted;

    public HeadsetManagerTests()
    {
        EngineRuntime.Reset(new ManualClock());
        HeadsetPresence.Reset();
        HeadsetManager.ResetSubscribers();
        // Kept in a field because unsubscribing needs an equal delegate; a new lambda would not
        // match.
        mounted = () => calls.Add("mount");
        unmounted = () => calls.Add("unmount");
        HeadsetManager.OnMount += mounted;
        HeadsetManager.OnUnmount += unmounted;
    }

    public void Dispose()
    {
        HeadsetManager.ResetSubscribers();
        HeadsetPresence.Reset();
        EngineRuntime.Reset(new ManualClock());
    }

    [Fact]
    public void Mount_events_notify_once_per_change_and_a_pause_counts_as_taking_the_headset_off()
    {
        _ = HeadsetManager.Instance;
        EngineRuntime.Step();
        Assert.True(HeadsetManager.IsMounted);

        // Already mounted after the first step, so this adds nothing.
        HeadsetManager.Instance.HandleMount();
        HeadsetPresence.SetUserPresent(false);
        HeadsetPresence.SetUserPresent(false);
        // Ending a pause counts as a mount even though presence was last reported false.
        EngineRuntime.SendApplicationPause(false);
        EngineRuntime.SendApplicationPause(true);
        EngineRuntime.SendApplicationPause(false);
        // The mount that follows goes unrecorded, so the list ends with the unmount alone.
        HeadsetManager.OnMount -= mounted;
        HeadsetPresence.SetUserPresent(true);
        HeadsetPresence.SetUserPresent(false);

        Assert.Equal(["mount", "unmount", "mount", "unmount", "mount", "unmount"], calls);
    }
}
