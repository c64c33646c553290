namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>A media item was visible in the viewport; logged without the app prefix.</summary>
    public sealed class MultifeedVPVEvent : AnalyticsEvent
    {
        public MultifeedVPVEvent(string? mediaId, List<string> trackingCodes) : base("viewport_visible", isOstrelEvent: false)
        {
            extras[MEDIA_ID] = mediaId;
            extras[TRACKING] = trackingCodes;
        }
    }
}
