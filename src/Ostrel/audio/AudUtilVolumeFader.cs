/*
 * Drives one shared volume through a small state machine and writes it to the live sources in
 * Targets. FadeTo enters Delay or goes straight to Transitioning, Update advances the timer and
 * returns to Idle at the end, and SetTo jumps to a value and cancels any fade. Targets are started
 * when the transition begins, not while the delay runs. The component disables itself while it has
 * no targets.
 */
using Ostrel.Engine;

namespace Ostrel.Audio;

/// <summary>Fades the volume of a set of sources together, after an optional delay, along a curve.</summary>
public sealed class AudUtilVolumeFader : Component
{
    public enum States
    {
        Idle = 0,
        Delay = 1,
        Transitioning = 2,
    }

    public List<AudioSource> Targets = new();
    public float VolumeInitial;
    public float VolumeTarget;
    public float FadeDelay;
    public float FadeDuration = 1f;
    public AnimationCurve? FadeCurve;
    public States state;
    public float timer;
    public float prevVolume;
    public float volume;
    public float currentDelay;

    public float Volume => volume;

    /// <summary>Fades to the target over the duration after the delay; a negative value keeps the current target or duration, a negative delay takes the configured one.</summary>
    public void FadeTo(float newTargetVolume, float newDuration, float newDelay)
    {
        if (newTargetVolume >= 0) VolumeTarget = newTargetVolume;
        if (newDuration >= 0) FadeDuration = newDuration;
        currentDelay = newDelay < 0 ? FadeDelay : newDelay;
        // A fade starts from the volume reached so far, so interrupting another fade at 0.4
        // continues from 0.4.
        prevVolume = volume;
        timer = 0f;
        if (currentDelay != 0)
        {
            state = States.Delay;
        }
        else
        {
            state = States.Transitioning;
            StartTargets();
        }
    }

    public void SetTo(float newVolume)
    {
        volume = VolumeTarget = prevVolume = newVolume;
        state = States.Idle;
        timer = 0f;
        // Zero only silences: it starts nothing, and sources already playing go on at volume 0.
        if (newVolume > 0) StartTargets();
        Apply();
    }

    public void Mute() => SetTo(0f);

    public void AddSource(AudioSource source)
    {
        Targets.Add(source);
        // The added source keeps its own volume until the next fade step or SetTo writes the
        // shared one.
        if (!Enabled) Enabled = true;
    }

    public void RemoveSource(AudioSource source)
    {
        Targets.Remove(source);
        if (Targets.Count == 0) Enabled = false;
    }

    public void ClearTargets()
    {
        Targets.Clear();
        Enabled = false;
    }

    protected override void Awake()
    {
        if (FadeCurve is null || FadeCurve.Length == 0) FadeCurve = AnimationCurve.Linear(0, 0, 1, 1);
        currentDelay = FadeDelay;
        volume = VolumeInitial;
        // Without targets the opening fade is skipped, and adding a source later does not start
        // it; that takes a FadeTo call.
        if (Targets.Count == 0)
        {
            Enabled = false;
            return;
        }
        Enabled = true;
        Apply();
        // The -1 selects the configured FadeDelay.
        if (VolumeInitial != VolumeTarget) FadeTo(VolumeTarget, FadeDuration, -1);
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        if (state == States.Delay)
        {
            timer += dt;
            if (timer >= currentDelay)
            {
                state = States.Transitioning;
                // The timer is shared by both phases, so it has to restart here; the first fade
                // step comes with the next Update.
                timer = 0f;
                StartTargets();
            }
        }
        else if (state == States.Transitioning)
        {
            timer += dt;
            AnimationCurve curve = FadeCurve ??= AnimationCurve.Linear(0, 0, 1, 1);
            // A duration of 0 fails this test and ends the fade at once, which also keeps the
            // division below from dividing by zero.
            if (timer < FadeDuration)
            {
                // From 0.2 to 1 over 2 seconds on a linear curve, at 0.5 seconds: 0.2 + 0.8 * 0.25
                // = 0.4.
                volume = prevVolume + (VolumeTarget - prevVolume) * curve.Evaluate(timer / FadeDuration);
            }
            else
            {
                volume = VolumeTarget * curve.Evaluate(1f);
                timer = 0f;
                state = States.Idle;
            }
            Apply();
        }
    }

    private void StartTargets()
    {
        foreach (AudioSource target in Targets)
        {
            // Sources already playing are not started again, so a new fade does not rewind them.
            if (EngineObject.IsAlive(target) && !target.IsPlaying) target.Play();
        }
    }

    private void Apply()
    {
        foreach (AudioSource target in Targets)
        {
            if (EngineObject.IsAlive(target)) target.Volume = volume;
        }
    }
}
