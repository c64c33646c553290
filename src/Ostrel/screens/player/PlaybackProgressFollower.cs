using System.Globalization;
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Screens;

/// <summary>
/// Keeps a progress bar's fill, knob and time label on the playing video every frame, without re-rendering the UI.
/// </summary>
public sealed class PlaybackProgressFollower : Component
{
    /// <summary>The position and the duration of the playing video, in milliseconds; tests put a fake here.</summary>
    public static Func<(long positionMs, long durationMs)> PlaybackClock { get; set; } = static () =>
        MediaViewController.ExistingInstance is { } views ? (views.GetVideoCurrentPositionMs(), views.GetVideoDurationMs()) : (0, 0);

    public RectTransform? fill;
    public RectTransform? knob;
    public TextMeshRenderer? timeLabel;
    public float width;

    private (long position, long duration) shownSeconds = (-1, -1);

    public float Progress { get; private set; }

    protected override void Update()
    {
        (long position, long duration) = PlaybackClock();
        Progress = duration > 0 ? Math.Clamp(position / (float)duration, 0f, 1f) : 0f;
        if (fill is not null && EngineObject.IsAlive(fill))
        {
            fill.SizeDelta = new Vector2(width * Progress, fill.SizeDelta.Y);
        }
        if (knob is not null && EngineObject.IsAlive(knob))
        {
            knob.AnchoredPosition3D = new Vector3(-width / 2f + width * Progress, 0f, knob.AnchoredPosition3D.Z);
        }
        // The label shows whole seconds: format it only when one of them changes, not every frame.
        long shownDuration = Math.Max(0, duration);
        (long, long) seconds = (Math.Clamp(position, 0, shownDuration) / 1000, shownDuration / 1000);
        if (timeLabel is not null && EngineObject.IsAlive(timeLabel) && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            timeLabel.Text = TimeText(position, duration);
        }
    }

    /// <summary>"m:ss / m:ss", or "h:mm:ss" parts from an hour on.</summary>
    public static string TimeText(long positionMs, long durationMs) =>
        Clock(Math.Clamp(positionMs, 0, Math.Max(0, durationMs))) + " / " + Clock(Math.Max(0, durationMs));

    private static string Clock(long ms)
    {
        var t = TimeSpan.FromMilliseconds(ms);
        return t.TotalHours >= 1
            ? ((int)t.TotalHours).ToString(CultureInfo.InvariantCulture) + ":" + t.ToString(@"mm\:ss", CultureInfo.InvariantCulture)
            : ((int)t.TotalMinutes).ToString(CultureInfo.InvariantCulture) + ":" + t.ToString(@"ss", CultureInfo.InvariantCulture);
    }
}
