using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// Keeps a frame-time text averaged over 100 frames and refreshed at most once a second, for an on-screen label at
/// the top left (black, 24 px).
/// </summary>
public sealed class FrameCounterGUI : Component
{
    public const int SMOOTH_ELAPSED_TIME_COUNT = 100;
    public const float UPDATE_FPS_TIME_IN_SEC = 1.0f;
    public const int FontSize = 24;

    private readonly float[] smoothElapsedTimeMs = new float[SMOOTH_ELAPSED_TIME_COUNT];
    private readonly CountdownTimer displayTimer = new();
    private int smoothElapsedTimeIndex;
    private float lastSmoothMsec;
    private float lastSmoothFps;

    public Rect rect { get; private set; }

    public Color TextColor { get; } = new(0f, 0f, 0f, 1f);

    public string lastFpsText { get; private set; } = string.Empty;

    /// <summary>The label's area at the top left; the desktop window is 1280 by 720 unless told otherwise.</summary>
    public Vector2Int ScreenSize { get; set; } = new(1280, 720);

    protected override void Start()
    {
        rect = new Rect(10, 10, ScreenSize.X, ScreenSize.Y);
        displayTimer.Start(UPDATE_FPS_TIME_IN_SEC);
    }

    protected override void Update()
    {
        smoothElapsedTimeMs[smoothElapsedTimeIndex] = Time.DeltaTime * 1000f;
        smoothElapsedTimeIndex = (smoothElapsedTimeIndex + 1) % SMOOTH_ELAPSED_TIME_COUNT;
        if (smoothElapsedTimeIndex == 0)
        {
            lastSmoothMsec = smoothElapsedTimeMs.Average();
            lastSmoothFps = 1000f / lastSmoothMsec;
        }

        if (displayTimer.IsElapsed())
        {
            displayTimer.Start(UPDATE_FPS_TIME_IN_SEC);
            lastFpsText = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", lastSmoothMsec, lastSmoothFps);
        }
    }

    public readonly record struct Vector2Int(int X, int Y);
}
