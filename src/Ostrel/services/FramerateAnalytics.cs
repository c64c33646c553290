using Ostrel.Foundation;
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>Splits the tracker's URLs with the router's path split and reports its batches as frame-rate events.</summary>
public sealed class FramerateAnalytics : IFramerateReporter
{
    public string[] SplitPath(string url) => KlintPath.Split(url);

    public void Report(FramerateTracker.BatchKey key, FramerateTracker.BatchValue batch) =>
        new OstrelAnalytics.FPSEvent(key.scene, key.mark, key.submark, batch.duration, batch.smallFrameDropEvents,
            batch.largeFrameDropEvents, batch.totalTimeStalled).Log();
}
