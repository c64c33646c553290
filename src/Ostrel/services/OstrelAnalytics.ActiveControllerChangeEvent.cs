/*
 * Builds the event for a change of active controller, storing both names exactly as the caller
 * passes them, without the lower-casing that enumeration values get through EnumName.
 */
namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>The headset's active controller changed; both values by their names.</summary>
    public sealed class ActiveControllerChangeEvent : AnalyticsEvent
    {
        public ActiveControllerChangeEvent(string activeControllerString, string prevActiveControllerString)
            : base("active_controller_change")
        {
            extras["active_controller"] = activeControllerString;
            extras["previous_active_controller"] = prevActiveControllerString;
        }
    }
}
