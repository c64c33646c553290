namespace Ostrel.Screens;

/// <summary>
/// One animated exposure value with an exponential ease-in. Fades are started from any thread and advanced on the main
/// thread, so every member is read and written under the controller's lock; callbacks run outside it.
/// </summary>
public sealed class ExposureController
{
    private readonly object gate = new();
    private bool active;
    private float duration;
    private float progress;
    private float diff;
    private float targetExposure;
    private float startExposure;
    private float currentExposure;
    private Action? onFinish;

    public ExposureController(float initial, Action<float>? onUpdate)
    {
        currentExposure = initial;
        targetExposure = initial;
        this.onUpdate = onUpdate;
    }

    private readonly Action<float>? onUpdate;

    public float CurrentExposure { get { lock (gate) return currentExposure; } }

    public bool Active { get { lock (gate) return active; } }

    /// <summary>Starts a fade from the current value; a finish callback still pending from the last fade runs first.</summary>
    public void Set(float target, float seconds, Action? finish)
    {
        Action? pending;
        lock (gate)
        {
            pending = onFinish;
            onFinish = null;
        }
        pending?.Invoke();
        lock (gate)
        {
            startExposure = currentExposure;
            targetExposure = target;
            diff = target - currentExposure;
            duration = Math.Max(0f, seconds);
            progress = 0f;
            onFinish = finish;
            active = true;
        }
    }

    public void Update(float dt)
    {
        float value;
        Action? finish = null;
        lock (gate)
        {
            if (!active) return;
            progress += dt;
            if (duration <= 0f || progress >= duration)
            {
                currentExposure = targetExposure;
                finish = onFinish;
                onFinish = null;
                active = false;
            }
            else
            {
                currentExposure = startExposure + diff * MathF.Pow(2f, -10f * (1f - progress / duration));
            }
            value = currentExposure;
        }
        onUpdate?.Invoke(value);
        finish?.Invoke();
    }

    /// <summary>Stops at 0 at once and drops the finish callback.</summary>
    public void Reset()
    {
        lock (gate)
        {
            active = false;
            onFinish = null;
            currentExposure = 0f;
            targetExposure = 0f;
        }
        onUpdate?.Invoke(0f);
    }
}
