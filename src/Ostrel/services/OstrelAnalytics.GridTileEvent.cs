/*
 * Builds the event for one pointer action on a grid tile; unlike GridImpressionEvent, it sets
 * every key, even when the value is null.
 */
namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>The pointer entered, left or clicked a grid tile.</summary>
    public sealed class GridTileEvent : AnalyticsEvent
    {
        public enum EventType
        {
            HOVER_ON = 0,
            HOVER_OFF = 1,
            CLICK = 2,
        }

        public GridTileEvent(EventType eventType, string? tabName, string? sectionId, string? componentType, string? mediaId) : base("grid_tile")
        {
            extras[MEDIA_TYPE] = MediaTypeOf(mediaId);
            extras[EVENT_TYPE] = EnumName(eventType);
            extras[TAB_NAME] = tabName;
            extras[SECTION_ID] = sectionId;
            extras[SECTION_NAME] = GetSectionName(sectionId);
            // The route is read while the event is built, not when it is logged, so construct it
            // before navigating away.
            extras[CALLSITE] = GetRouteRoot();
            extras["component_type"] = componentType;
            extras[MEDIA_ID] = mediaId;
        }
    }
}
