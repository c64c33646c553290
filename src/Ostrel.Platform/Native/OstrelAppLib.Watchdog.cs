namespace Ostrel.Platform.Native;

public static partial class OstrelAppLib
{
    /// <summary>Starts the watchdog; time is the real time since start-up in seconds.</summary>
    public static void Watchdog_Start(float time) => NativeWatchdog.Shared.Start(time);

    /// <summary>One heartbeat of the main thread.</summary>
    public static void Watchdog_Heartbeat(float time) => NativeWatchdog.Shared.Heartbeat(time);

    /// <summary>Stops the watchdog.</summary>
    public static void Watchdog_Stop() => NativeWatchdog.Shared.Stop();
}
