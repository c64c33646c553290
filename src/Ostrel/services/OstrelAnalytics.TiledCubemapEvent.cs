/*
 * Builds the event for one cube map loading step, logging the enum member's name, so renaming a
 * member changes the reported value.
 */
namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>A step of loading a tiled cube map.</summary>
    public sealed class TiledCubemapEvent : AnalyticsEvent
    {
        public enum EventType
        {
            TILED_CUBEMAP_EXISTS = 0,
            LOADED_BG_TILES = 1,
            LOADED_CONTENT_TILES = 2,
        }

        public TiledCubemapEvent(EventType eventType) : base("tiled_cubemap")
        {
            extras[EVENT_TYPE] = EnumName(eventType);
        }
    }
}
