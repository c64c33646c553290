/*
 * Builds the extras for a comment on a media item, deriving the media type from the id; a null id
 * gives a null type.
 */
namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>The user commented on a media item.</summary>
    public sealed class MediaCommentEvent : AnalyticsEvent
    {
        public MediaCommentEvent(string? mediaId, string? commentOwnerId, long? commentTime) : base("media_comment")
        {
            extras[MEDIA_ID] = mediaId;
            extras[MEDIA_TYPE] = MediaTypeOf(mediaId);
            extras["media_comment_owner_id"] = commentOwnerId;
            extras["media_comment_time"] = commentTime;
        }
    }
}
