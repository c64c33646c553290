/*
 * Builds the event for a failed image download; a null address still leaves the "url" key present.
 */
namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>An image could not be downloaded.</summary>
    public sealed class ImageDownloadErrorEvent : AnalyticsEvent
    {
        public ImageDownloadErrorEvent(string? url) : base("image_download_error")
        {
            extras["url"] = url;
        }
    }
}
