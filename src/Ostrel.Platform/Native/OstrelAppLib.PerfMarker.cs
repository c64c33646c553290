namespace Ostrel.Platform.Native;

public static partial class OstrelAppLib
{
    /// <summary>Starts (start 1) or stops (start 0) the named marker.</summary>
    public static void PerfMarker_MarkInternal(string name, int start) => PerfMarkers.Shared.Mark(name, start != 0);

    /// <summary>Records a measured duration under the name.</summary>
    public static void PerfMarker_MarkValue(string name, long durationMs) => PerfMarkers.Shared.Value(name, durationMs);
}
