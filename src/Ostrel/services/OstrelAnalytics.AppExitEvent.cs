namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>The app was left with the back or the home button.</summary>
    public sealed class AppExitEvent : AnalyticsEvent
    {
        public enum EventType
        {
            BACK_BUTTON_PRESSED = 0,
            HOME_BUTTON_PRESSED = 1,
        }

        public AppExitEvent(EventType eventType, string? source) : base("app_exit")
        {
            extras[EVENT_TYPE] = EnumName(eventType);
            extras[SOURCE] = source;
        }
    }
}
