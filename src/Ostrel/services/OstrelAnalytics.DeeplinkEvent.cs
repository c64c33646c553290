namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>A step of following a deep link, with its data.</summary>
    public sealed class DeeplinkEvent : AnalyticsEvent
    {
        public DeeplinkEvent(string deeplinkEventName, string? data) : base("deeplink")
        {
            extras["deeplink_event"] = deeplinkEventName;
            extras["deeplink_data"] = data;
        }
    }
}
