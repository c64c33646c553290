namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>How far and how long the user browsed a media item's comments.</summary>
    public sealed class CommentsBrowsingEvent : AnalyticsEvent
    {
        public CommentsBrowsingEvent(string? mediaId, int maxIndex, float duration) : base("comments_browsing")
        {
            extras[MEDIA_TYPE] = MediaTypeOf(mediaId);
            extras[MEDIA_ID] = mediaId;
            extras["max_comment_index"] = maxIndex;
            extras["comments_active_duration"] = duration;
        }
    }
}
