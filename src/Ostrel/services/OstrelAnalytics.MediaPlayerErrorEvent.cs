namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>A media player failure, logged under the player's tag.</summary>
    public sealed class MediaPlayerErrorEvent : AnalyticsEvent
    {
        public MediaPlayerErrorEvent(string tag, string? message, string? stack) : base(tag)
        {
            extras["tag"] = tag;
            extras["level"] = "exception";
            extras["message"] = message;
            extras["stack"] = stack;
        }
    }
}
