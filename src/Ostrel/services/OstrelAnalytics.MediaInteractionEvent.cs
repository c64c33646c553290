/*
 * Builds the extras for one action on a media item, adding the route root and active controller as
 * they stand when the event is constructed, not when it is logged.
 */
namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>The user reacted to or otherwise acted on a media item.</summary>
    public sealed class MediaInteractionEvent : AnalyticsEvent
    {
        public MediaInteractionEvent(string? ownerId, string? mediaId, string? interaction) : base("media_interaction")
        {
            extras[MEDIA_TYPE] = MediaTypeOf(mediaId);
            extras[MEDIA_ID] = mediaId;
            extras["owner_id"] = ownerId;
            extras["interaction"] = interaction;
            extras[CALLSITE] = GetRouteRoot();
            // Null while the input layer has set no callback.
            extras[ACTIVE_CONTROLLER] = ActiveControllerName?.Invoke();
        }
    }
}
