/*
 * Keeps at most one open playback span and logs it when playback is left or another item starts.
 * OnEnterPlayback stores the item, its context and the start time; StopTimerAndLog turns them into
 * an event and closes the span. A non-null mediaId marks an open span, and one lock guards all the
 * fields.
 */
namespace Ostrel.Services;

/// <summary>Turns the span between entering and leaving playback of one media item into a playback event.</summary>
public sealed class PlaybackTracker
{
    public static PlaybackTracker Instance { get; } = new();

    private readonly object gate = new();
    private string? mediaId;
    private string? sectionId;
    private string? tabName;
    private string? playbackOrigin;
    private string? previousSectionId;
    private long startTimeMs;

    public string? TrackedMediaId
    {
        get
        {
            lock (gate)
            {
                return mediaId;
            }
        }
    }

    public void OnEnterPlayback(IMediaTracking? media, string? sectionId, string? tabName, string? playbackOrigin, string? previousSectionId)
    {
        string? id = media?.Id;
        if (string.IsNullOrEmpty(id))
        {
            return;
        }
        lock (gate)
        {
            // Entering the same item again keeps the first start time and context.
            if (mediaId == id)
            {
                return;
            }
            if (mediaId != null)
            {
                // Logs the old item before its fields are overwritten below.
                StopTimerAndLog();
            }
            mediaId = id;
            this.sectionId = sectionId;
            this.tabName = tabName;
            this.playbackOrigin = playbackOrigin;
            this.previousSectionId = previousSectionId;
            startTimeMs = TimeConstants.GetCurrentTime();
        }
    }

    public void OnLeavingPlayback()
    {
        lock (gate)
        {
            StopTimerAndLog();
        }
    }

    /// <summary>
    /// Call with the gate held. Without an open span it does nothing, so leaving twice logs once.
    /// </summary>
    private void StopTimerAndLog()
    {
        if (mediaId == null)
        {
            return;
        }
        long duration = TimeConstants.GetCurrentTime() - startTimeMs;
        new OstrelAnalytics.MediaPlaybackEvent(mediaId, sectionId, tabName, duration, playbackOrigin, previousSectionId).Log();
        mediaId = null;
    }
}
