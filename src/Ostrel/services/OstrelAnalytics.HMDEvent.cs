namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>The headset was put on (with how long it was off, when known) or taken off.</summary>
    public sealed class HMDEvent : AnalyticsEvent
    {
        public enum EventType
        {
            HMD_MOUNT = 0,
            HMD_UNMOUNT = 1,
        }

        public HMDEvent(EventType eventType, long? unmountedDurationMs = null) : base("hmd")
        {
            extras[EVENT_TYPE] = EnumName(eventType);
            if (unmountedDurationMs is { } duration)
            {
                extras["unmounted_duration_ms"] = duration;
            }
        }
    }
}
