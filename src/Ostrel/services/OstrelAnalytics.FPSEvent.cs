/*
 * Turns one batch from FramerateAnalytics.Report into an event whose measurements are all logged
 * as text.
 */
using System.Globalization;

namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>One frame-rate batch: time spent, drops and stall in one scene, mark and submark.</summary>
    public sealed class FPSEvent : AnalyticsEvent
    {
        public FPSEvent(string scene, string mark, string submark, float duration, int smallFrameDrops, int largeFrameDrops, float totalTimeStalled)
            : base("fps")
        {
            extras["scene"] = scene;
            extras["mark"] = mark;
            extras["submark"] = submark;
            // The invariant culture keeps the decimal point: 1.5 gives "1.5" even on a device
            // whose language writes "1,5". The receiving end thus sees one format.
            extras["duration"] = duration.ToString(CultureInfo.InvariantCulture);
            extras["small_frame_drops"] = smallFrameDrops.ToString(CultureInfo.InvariantCulture);
            extras["large_frame_drops"] = largeFrameDrops.ToString(CultureInfo.InvariantCulture);
            extras["total_time_stalled"] = totalTimeStalled.ToString(CultureInfo.InvariantCulture);
        }
    }
}
