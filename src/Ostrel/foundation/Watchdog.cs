/*
 * Reports the engine's real time to the native watchdog for as long as the application is in use.
 * Pause and focus events both end in OnApplicationPause and share isPaused, so the latest event
 * decides whether the watchdog runs.
 */
using Ostrel.Engine;
using Ostrel.Platform.Native;

namespace Ostrel.Foundation;

/// <summary>Drives the native watchdog: started with the component, a heartbeat every frame, stopped while paused.</summary>
public sealed class Watchdog : Singleton<Watchdog>
{
    private bool isPaused;

    protected override void Start() => OstrelAppLib.Watchdog_Start(RealTime());

    protected override void Update() => OstrelAppLib.Watchdog_Heartbeat(RealTime());

    protected override void OnApplicationPause(bool paused)
    {
        // Losing focus and pausing can report the same change twice; the repeat is dropped, so the
        // native side is not stopped or started again.
        if (paused == isPaused)
        {
            return;
        }
        isPaused = paused;
        if (paused)
        {
            OstrelAppLib.Watchdog_Stop();
        }
        else
        {
            OstrelAppLib.Watchdog_Start(RealTime());
        }
    }

    protected override void OnApplicationFocus(bool hasFocus) => OnApplicationPause(!hasFocus);

    protected override void OnSingletonDestroy()
    {
    }

    private static float RealTime() => (float)Time.RealtimeSinceStartup;
}
