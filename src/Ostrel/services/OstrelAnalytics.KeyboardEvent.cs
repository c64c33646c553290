/*
 * Builds the extras for one virtual keyboard event; the duration is always written, while the
 * event type is left out when null.
 */
namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>A use of the virtual keyboard.</summary>
    public sealed class KeyboardEvent : AnalyticsEvent
    {
        public enum EventType
        {
            SHOW = 0,
            DISMISS = 1,
            SWITCH_LAYER = 2,
            BACKSPACE = 3,
            CLEAR = 4,
            SUBMIT = 5,
            SHIFT = 6,
        }

        public KeyboardEvent(EventType? eventType, long durationMs, string? targetLayer) : base("keyboard")
        {
            if (eventType is { } type)
            {
                // The enum member's name is what gets logged, so renaming a member changes the
                // reported value.
                extras["keyboard_event"] = EnumName(type);
            }
            extras["keyboard_duration"] = durationMs;
            PutIfNotEmpty("keyboard_layer", targetLayer);
        }
    }
}
