namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>Base of every analytics event: its name before prefixing and its own extras.</summary>
    public abstract class AnalyticsEvent
    {
        public readonly string eventType;
        public readonly bool isOstrelEvent;
        public readonly Dictionary<string, object?> extras = new();

        protected AnalyticsEvent(string eventType, bool isOstrelEvent = true)
        {
            this.eventType = eventType;
            this.isOstrelEvent = isOstrelEvent;
        }

        /// <summary>Hands the event to the app analytics logger.</summary>
        public virtual void Log() => Instance.Log(this);
    }
}
