/*
 * Builds the event that PlaybackTracker logs when a playback span ends; the span is measured
 * there, and this class only turns it and the ids into extras.
 */
using System.Globalization;

namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>One span of playing a media item, with where it was started from.</summary>
    public sealed class MediaPlaybackEvent : AnalyticsEvent
    {
        public MediaPlaybackEvent(string? mediaId, string? sectionId, string? tabName, long durationMs, string? playbackOrigin, string? previousSectionId)
            : base("playback")
        {
            extras[MEDIA_TYPE] = MediaTypeOf(mediaId);
            PutIfNotEmpty(TAB_NAME, tabName);
            PutSection(SECTION_ID, SECTION_NAME, sectionId);
            extras[MEDIA_ID] = mediaId;
            // Sent as text, so 1500 ms becomes "1500", in the invariant culture to keep the
            // device's locale out of it.
            extras["duration_ms"] = durationMs.ToString(CultureInfo.InvariantCulture);
            PutIfNotEmpty("playback_origin", playbackOrigin);
            PutSection("previous_section_id", "previous_section_name", previousSectionId);
        }
    }
}
