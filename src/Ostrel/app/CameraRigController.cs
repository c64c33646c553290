/*
 * Logs analytics events when the headset is taken off and put back on. Awake enables the rig
 * components and subscribes to the headset events, a removal stores its time, and the next mount
 * reports the time elapsed and clears it.
 */
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Services;

namespace Ostrel.App;

/// <summary>Switches the rig's headset components on and reports each removal and mount of the headset, with the time it was off.</summary>
public sealed class CameraRigController : Component
{
    /// <summary>
    /// Null when no removal awaits its mount, so a mount without an earlier removal is not logged.
    /// </summary>
    private long? lastHMDUnmountTimeMs;
    private HeadsetRigManager? manager;

    protected override void Awake()
    {
        if (Node.GetComponent<HeadsetCameraRig>() is { } rig)
        {
            rig.Enabled = true;
        }
        manager = Node.GetComponent<HeadsetRigManager>();
        if (manager != null)
        {
            manager.Enabled = true;
            HeadsetManager.OnMount += OnHMDMounted;
            HeadsetManager.OnUnmount += OnHMDUnmounted;
        }
    }

    protected override void OnDestroy()
    {
        // The events are static and would keep calling a destroyed component if the handlers
        // stayed attached.
        if (manager != null)
        {
            HeadsetManager.OnMount -= OnHMDMounted;
            HeadsetManager.OnUnmount -= OnHMDUnmounted;
        }
    }

    public void OnHMDUnmounted()
    {
        if (manager == null || manager.isUserPresent)
        {
            return;
        }
        lastHMDUnmountTimeMs = TimeConstants.GetCurrentTime();
        new OstrelAnalytics.HMDEvent(OstrelAnalytics.HMDEvent.EventType.HMD_UNMOUNT).Log();
    }

    public void OnHMDMounted()
    {
        if (manager == null || !manager.isUserPresent || lastHMDUnmountTimeMs is not { } unmountedAt)
        {
            return;
        }
        // Taken off at 1000 and back on at 6000, this reports 5000.
        new OstrelAnalytics.HMDEvent(OstrelAnalytics.HMDEvent.EventType.HMD_MOUNT, TimeConstants.GetCurrentTime() - unmountedAt).Log();
        lastHMDUnmountTimeMs = null;
    }
}
