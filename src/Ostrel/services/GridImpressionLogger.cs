using System.Collections.Concurrent;
using Ostrel.Foundation;

namespace Ostrel.Services;

/// <summary>Reports each media item's first impression in the grid (by tracking code) until reset.</summary>
public sealed class GridImpressionLogger
{
    public static GridImpressionLogger Instance { get; } = new();

    private readonly ConcurrentDictionary<string, byte> loggedTrackingCodes = new(StringComparer.Ordinal);

    /// <summary>Where the events are logged; the shared background executor unless a test runs them in place.</summary>
    internal Action<Action> Run { get; set; } = static work => DefaultBackgroundExecutor.Instance.Submit(work);

    public void Log(IMediaTracking? media, string? sectionId, string? tabName)
    {
        string? code = media?.TrackingCode;
        if (string.IsNullOrEmpty(code) || !loggedTrackingCodes.TryAdd(code, 0))
        {
            return;
        }
        string? mediaId = media!.Id;
        Run(() =>
        {
            new OstrelAnalytics.GridImpressionEvent(tabName, sectionId, mediaId, [code]).Log();
            new OstrelAnalytics.MultifeedVPVEvent(mediaId, [code]).Log();
        });
    }

    public static void Reset() => Instance.loggedTrackingCodes.Clear();
}
