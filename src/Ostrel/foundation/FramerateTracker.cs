using Ostrel.Engine;

namespace Ostrel.Foundation;

/// <summary>
/// Counts dropped display frames per span spent in one mark and submark, gathers the spans in batches per
/// (scene, mark, submark) and reports the batches as frame-rate events, at most once a minute, when a mark
/// changes.
/// </summary>
public sealed class FramerateTracker : Singleton<FramerateTracker>
{
    public const double IDEAL_FRAME_TIME = 1.0 / 60.0;
    public const double LOG_INTERVAL_SECONDS = 60.0;
    public const int NUMBER_OF_FRAME_DROPS_PER_SMALL_DROP_EVENT = 1;
    public const int NUMBER_OF_FRAME_DROPS_PER_LARGE_DROP_EVENT = 4;
    public const int MAXIMUM_NUMBER_OF_FRAME_DROPS = 15;
    public const string SUBMARK_IDLE = "Idle";

    private string scene = "";
    private string? mark;
    private string? submark;
    private bool initialized;
    private bool isPaused;
    private DateTime lastLoggedTime;
    private readonly object lockObject = new();
    private double duration;
    private double totalTimeStalled;
    private int smallFrameDropEvents;
    private int largeFrameDropEvents;
    private readonly Dictionary<BatchKey, BatchValue> batchedEvents = new();

    /// <summary>
    /// Splits URLs and takes the batch reports; the composition root connects the router's path split and analytics.
    /// Without one a URL marks itself and batches are only kept.
    /// </summary>
    public static IFramerateReporter? Reporter { get; set; }

    public FramerateTracker()
    {
        lastLoggedTime = Clock();
    }

    /// <summary>The wall clock the report interval is measured on.</summary>
    internal Func<DateTime> Clock { get; set; } = static () => DateTime.UtcNow;

    internal DateTime LastLoggedTime
    {
        get { lock (lockObject) return lastLoggedTime; }
        set { lock (lockObject) lastLoggedTime = value; }
    }

    public string? CurrentMark
    {
        get { lock (lockObject) return mark; }
    }

    public string? CurrentSubmark
    {
        get { lock (lockObject) return submark; }
    }

    public string Scene => scene;

    /// <summary>The counters of the span in progress.</summary>
    public BatchValue CurrentSpan
    {
        get
        {
            lock (lockObject)
            {
                return new BatchValue((float)duration, (float)totalTimeStalled, smallFrameDropEvents, largeFrameDropEvents);
            }
        }
    }

    /// <summary>A copy of the batches gathered so far.</summary>
    public Dictionary<BatchKey, BatchValue> Batches
    {
        get
        {
            lock (lockObject)
            {
                return new Dictionary<BatchKey, BatchValue>(batchedEvents);
            }
        }
    }

    public void Mark(string? newMark, string? newSubmark) => MarkInternal(newMark, newSubmark);

    /// <summary>Marks the URL's first path segment with the submark "Idle"; a URL without "/" marks itself.</summary>
    public void GoTo(string url)
    {
        url ??= "";
        string[] segments = Reporter?.SplitPath(url) ?? [url];
        MarkInternal(segments.Length > 1 ? segments[1] : url, SUBMARK_IDLE);
    }

    public void SubmarkIdle()
    {
        string? currentMark;
        lock (lockObject)
        {
            currentMark = mark;
        }
        MarkInternal(currentMark, SUBMARK_IDLE);
    }

    protected override void Start()
    {
        scene = SceneManager.ActiveSceneName ?? "";
    }

    protected override void Update() => CountFrame(Time.UnscaledDeltaTime);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused != isPaused)
        {
            isPaused = paused;
            initialized = false;
        }
    }

    protected override void OnApplicationFocus(bool hasFocus) => OnApplicationPause(!hasFocus);

    protected override void OnSingletonDestroy()
    {
    }

    /// <summary>Counts one frame of the given length; the first frame after start, pause or focus change is skipped.</summary>
    internal void CountFrame(double dt)
    {
        if (!initialized)
        {
            initialized = true;
            return;
        }
        int frames = (int)Math.Round(dt / IDEAL_FRAME_TIME, MidpointRounding.ToEven);
        int dropped = Math.Clamp(frames - 1, 0, MAXIMUM_NUMBER_OF_FRAME_DROPS);
        lock (lockObject)
        {
            duration += (dropped + 1) * IDEAL_FRAME_TIME;
            if (dropped >= NUMBER_OF_FRAME_DROPS_PER_SMALL_DROP_EVENT)
            {
                smallFrameDropEvents += dropped;
            }
            if (dropped >= NUMBER_OF_FRAME_DROPS_PER_LARGE_DROP_EVENT)
            {
                largeFrameDropEvents += dropped / NUMBER_OF_FRAME_DROPS_PER_LARGE_DROP_EVENT;
            }
            totalTimeStalled += Math.Max(dt - IDEAL_FRAME_TIME, 0);
        }
    }

    private void MarkInternal(string? newMark, string? newSubmark)
    {
        lock (lockObject)
        {
            if (mark == newMark && submark == newSubmark)
            {
                return;
            }
            if (duration > 0 && mark != null)
            {
                var key = new BatchKey(scene, mark, submark ?? "");
                batchedEvents.TryGetValue(key, out BatchValue batch);
                batchedEvents[key] = new BatchValue(
                    batch.duration + (float)duration,
                    batch.totalTimeStalled + (float)totalTimeStalled,
                    batch.smallFrameDropEvents + smallFrameDropEvents,
                    batch.largeFrameDropEvents + largeFrameDropEvents);

                DateTime now = Clock();
                if ((now - lastLoggedTime).TotalSeconds > LOG_INTERVAL_SECONDS)
                {
                    lastLoggedTime = now;
                    ReportBatches();
                }
            }
            mark = newMark;
            submark = newSubmark;
            duration = 0;
            totalTimeStalled = 0;
            smallFrameDropEvents = 0;
            largeFrameDropEvents = 0;
        }
    }

    private void ReportBatches()
    {
        if (Reporter is not { } reporter)
        {
            return;
        }
        foreach (BatchKey key in batchedEvents.Keys.ToList())
        {
            BatchValue batch = batchedEvents[key];
            if (batch.duration > 0)
            {
                reporter.Report(key, batch);
                batchedEvents[key] = default;
            }
        }
    }

    public readonly record struct BatchKey(string scene, string mark, string submark);

    public readonly record struct BatchValue(float duration, float totalTimeStalled, int smallFrameDropEvents, int largeFrameDropEvents);
}
