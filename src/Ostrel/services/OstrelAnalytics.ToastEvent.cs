/*
 * Builds the extras for a shown toast; the icon name goes through PutIfNotEmpty, while text and
 * route are written even when null.
 */
namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>A toast was shown on a route.</summary>
    public sealed class ToastEvent : AnalyticsEvent
    {
        public ToastEvent(string? text, string? iconTextureName, string? currentRouteUrl) : base("toast")
        {
            extras["text"] = text;
            PutIfNotEmpty("icon_texture_name", iconTextureName);
            extras["route_url"] = currentRouteUrl;
        }
    }
}
