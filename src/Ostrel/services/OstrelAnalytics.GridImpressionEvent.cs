/*
 * Builds the impression event that GridImpressionLogger logs once per tracking code until its
 * reset.
 */
namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>A grid tile became visible.</summary>
    public sealed class GridImpressionEvent : AnalyticsEvent
    {
        public GridImpressionEvent(string? tabName, string? sectionId, string? mediaId, List<string> trackingCodes) : base("grid_impression")
        {
            extras[MEDIA_TYPE] = MediaTypeOf(mediaId);
            // Tab and section keys are absent when empty, whereas the media id is stored even when
            // null.
            PutIfNotEmpty(TAB_NAME, tabName);
            PutSection(SECTION_ID, SECTION_NAME, sectionId);
            extras[MEDIA_ID] = mediaId;
            extras[TRACKING] = trackingCodes;
        }
    }
}
