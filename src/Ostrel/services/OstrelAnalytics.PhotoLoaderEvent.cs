using System.Globalization;

namespace Ostrel.Services;

public sealed partial class OstrelAnalytics
{
    /// <summary>The photo loader's peak use of its texture pool.</summary>
    public sealed class PhotoLoaderEvent : AnalyticsEvent
    {
        public PhotoLoaderEvent(int tex2DMaxUsedCount) : base("photo_loader")
        {
            extras["tex2d_max_used_count"] = tex2DMaxUsedCount.ToString(CultureInfo.InvariantCulture);
        }
    }
}
