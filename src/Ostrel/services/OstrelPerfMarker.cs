/*
 * Forwards markers to the native library; start and stop are the same call, told apart by a flag
 * of 1 or 0.
 */
using Ostrel.Platform.Native;

namespace Ostrel.Services;

/// <summary>Named performance markers in the app's native library.</summary>
public static class OstrelPerfMarker
{
    public static void MarkStart(string name) => OstrelAppLib.PerfMarker_MarkInternal(name, 1);

    public static void MarkStop(string name) => OstrelAppLib.PerfMarker_MarkInternal(name, 0);

    public static void MarkValue(string name, long durationMs) => OstrelAppLib.PerfMarker_MarkValue(name, durationMs);
}
