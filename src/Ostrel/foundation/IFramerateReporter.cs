namespace Ostrel.Foundation;

/// <summary>What the frame-rate tracker needs from the layers above it.</summary>
public interface IFramerateReporter
{
    /// <summary>The URL's path segments as the router splits them; index 1 is the first segment after the root.</summary>
    string[] SplitPath(string url);

    /// <summary>Reports one batch of frame statistics; called on the thread that switched the mark.</summary>
    void Report(FramerateTracker.BatchKey key, FramerateTracker.BatchValue batch);
}
