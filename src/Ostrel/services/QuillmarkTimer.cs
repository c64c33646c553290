using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.Services;

/// <summary>
/// Asks the analytics logger to flush and upload every 30 seconds, the first time 30 seconds after it
/// starts, on a background thread; a run still going when the next is due makes that one skip.
/// Kept across scene loads.
/// </summary>
public sealed class QuillmarkTimer : Singleton<QuillmarkTimer>
{
    public const float INTERVAL_SECONDS = 30f;
    public const string TAG = "Quillmark";

    private double untilNextRun = INTERVAL_SECONDS;
    private volatile bool lastRunFinished = true;

    /// <summary>The work of one run; the logger's flush and upload unless a test replaces it.</summary>
    internal Action Work { get; set; } = static () =>
    {
        Quillmark.Instance.Flush();
        Quillmark.Instance.KickOffUpload();
    };

    public bool IsRunInFlight => !lastRunFinished;

    protected override void Awake() => EngineRuntime.DontDestroyOnLoad(Transform.Root.Node);

    protected override void Update()
    {
        untilNextRun -= Time.UnscaledDeltaTime;
        if (untilNextRun <= 0)
        {
            untilNextRun += INTERVAL_SECONDS;
            if (untilNextRun <= 0)
            {
                untilNextRun = INTERVAL_SECONDS;
            }
            FlushAndUpload();
        }
    }

    protected override void OnSingletonDestroy()
    {
    }

    public void FlushAndUpload()
    {
        if (!lastRunFinished)
        {
            Lumberjack.D(TAG, "last flush and upload task not finished");
            return;
        }
        lastRunFinished = false;
        Action work = Work;
        var future = new ListenableFuture(
            () =>
            {
                work();
                return null;
            },
            _ => lastRunFinished = true,
            e =>
            {
                Lumberjack.E(TAG, "timer error: ", e);
                lastRunFinished = true;
            },
            () => lastRunFinished = true);
        DefaultBackgroundExecutor.Instance.Submit(future, MainThreadExecutor.Instance);
        Lumberjack.D(TAG, "flush and upload task scheduled");
    }
}
