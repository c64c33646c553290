/*
 * Builds the event for a recentring of the view.
 */
namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>The user recentred the view.</summary>
    public sealed class CameraRecenterEvent : AnalyticsEvent
    {
        public enum EventType
        {
            CAMERA_RECENTER_CLICKED = 0,
        }

        public CameraRecenterEvent(EventType eventType) : base("camera_recenter")
        {
            // The member name becomes the logged value, here "camera_recenter_clicked", so
            // renaming it changes the data.
            extras[EVENT_TYPE] = EnumName(eventType);
        }
    }
}
