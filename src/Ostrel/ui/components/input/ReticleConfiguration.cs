using System.Numerics;

namespace Ostrel.UI.Components;

/// <summary>How the reticle locks onto a target: ring size, shape and weight, long-gaze action and hover behaviour.</summary>
public class ReticleConfiguration
{
    public const float RETICLE_SIZE_DEFAULT = 35f;
    public const float DEFAULT_LONG_GAZE_DURATION_SECONDS = 1.5f;
    public const float DEFAULT_LONG_GAZE_DELAY_SECONDS = 0.2f;

    /// <summary>Weight meaning "derive the ring weight from the target's size" (as do 0 and every negative weight).</summary>
    public const float DEFAULT_RETICLE_WEIGHT = -2f;

    public ReticleConfiguration(
        float? reticleRadius = null,
        Vector2? reticleSize = null,
        bool fitTargetRect = false,
        float reticleWeight = DEFAULT_RETICLE_WEIGHT,
        bool showReticleProgress = false,
        Action? onReticleWillLock = null,
        Action? onReticleDidLock = null,
        Action? onReticleWillUnlock = null,
        Action? onLongGaze = null,
        float longGazeDurationSeconds = DEFAULT_LONG_GAZE_DURATION_SECONDS,
        float longGazeDelaySeconds = DEFAULT_LONG_GAZE_DELAY_SECONDS,
        bool longGazeRepeat = false,
        float longGazeRepeatDelaySeconds = 0f,
        bool fillOnLock = false,
        bool allowSwipeWhenLocked = true,
        bool hideReticleOnHover = false,
        bool reticleLockEnabled = true)
    {
        this.reticleRadius = reticleRadius ?? float.PositiveInfinity;
        this.reticleSize = reticleSize
            ?? (reticleRadius is { } radius ? new Vector2(2f * radius, 2f * radius) : new Vector2(2f * RETICLE_SIZE_DEFAULT));
        fitTargetSize = fitTargetRect;
        this.reticleWeight = reticleWeight;
        this.showReticleProgress = showReticleProgress;
        this.onReticleWillLock = onReticleWillLock;
        this.onReticleDidLock = onReticleDidLock;
        this.onReticleWillUnlock = onReticleWillUnlock;
        this.onLongGaze = onLongGaze;
        this.longGazeDurationSeconds = longGazeDurationSeconds;
        this.longGazeDelaySeconds = longGazeDelaySeconds;
        this.longGazeRepeat = longGazeRepeat;
        this.longGazeRepeatDelaySeconds = longGazeRepeatDelaySeconds;
        this.fillOnLock = fillOnLock;
        this.allowSwipeWhenLocked = allowSwipeWhenLocked;
        this.hideReticleOnHover = hideReticleOnHover;
        this.reticleLockEnabled = reticleLockEnabled;
    }

    /// <summary>Corner radius of the locked ring in target units; infinity means a fully circular ring.</summary>
    public float reticleRadius { get; set; }

    public Vector2 reticleSize { get; set; }

    public bool fitTargetSize { get; set; }

    /// <summary>Ring thickness when locked; 0 or less derives it from the target's size.</summary>
    public float reticleWeight { get; set; }

    public bool showReticleProgress { get; set; }

    public Action? onReticleWillLock { get; set; }

    /// <summary>Runs when the lock animation has brought the reticle onto the target.</summary>
    public Action? onReticleDidLock { get; set; }

    public Action? onReticleWillUnlock { get; set; }

    public Action? onLongGaze { get; set; }

    public float longGazeDurationSeconds { get; set; }

    public float longGazeDelaySeconds { get; set; }

    public bool longGazeRepeat { get; set; }

    public float longGazeRepeatDelaySeconds { get; set; }

    public bool fillOnLock { get; set; }

    public bool allowSwipeWhenLocked { get; set; }

    public bool hideReticleOnHover { get; set; }

    public bool reticleLockEnabled { get; set; }

    /// <summary>Hides the reticle over the target when pointing with the head, and never locks.</summary>
    public static ReticleConfiguration GetHideOnHoverConfig() => new(
        reticleWeight: 0f,
        hideReticleOnHover: !BaseVrController.isControllerActive,
        reticleLockEnabled: false);
}
