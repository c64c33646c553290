namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>One named step of the app's life cycle (boot steps, redirects).</summary>
    public sealed class AppLifecycleEvent : AnalyticsEvent
    {
        public AppLifecycleEvent(string lifecycleEventName) : base("lifecycle")
        {
            extras["lifecycle_event"] = lifecycleEventName;
        }
    }
}
