/*
 * Drives the life of one playing effect on its own node. SFXManager copies the template and calls
 * Initialize, which applies the settings and starts the sound; Update then moves the volume and
 * destroys the node when the clip stops or a kill completes. Kill just sets flags for Update to
 * act on, while Stop destroys the node directly. Until Initialize has run, Update does nothing.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Audio;

namespace Ostrel.Audio;

/// <summary>One short-lived effect: configured from the settings records, optionally faded in, destroyed when its clip ends or it is killed.</summary>
public sealed class OneShotAudioSource : Component
{
    public AudioSource? Source;
    public VelkSource? VelkSource;
    public bool started;
    public bool fadeIn;
    public bool fadeOut;
    public bool killed;
    public float fadingTime;
    public SFXClipSetting? setting;
    public AudioSettingBatch? settingBatch;

    /// <summary>
    /// Before Initialize this gives the enum's zero value, Feed, which looks the same as a real
    /// Feed effect; the three properties below behave alike.
    /// </summary>
    public SFXGroup Group => setting?.Group ?? default;

    public SFXSubGroup SubGroup => setting?.SubGroup ?? default;

    public SFXSourceObject SourceObject => setting?.SourceObject ?? default;

    public SFXEventType EventType => setting?.EventType ?? default;

    /// <summary>
    /// The batch is kept, not just copied to the source, because Update needs its volume as the
    /// fade target and its fade time.
    /// </summary>
    public void Initialize(SFXClipSetting clipSetting, AudioSettingBatch batch, Vector3 position, bool withFadeIn)
    {
        setting = clipSetting;
        settingBatch = batch;
        Transform.Position = position;
        // A component already assigned is used first, then one found on the node; a new one is
        // added if neither exists.
        Source ??= GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        VelkSource ??= GetComponent<VelkSource>() ?? Node.AddComponent<VelkSource>();

        AudioSourceSettings source = batch.Source;
        AudioSourceAdditionalSettings more = source.additionalSettings;
        Source.Spatialize = source.spatialize;
        Source.Priority = source.priority;
        Source.Pitch = source.pitch;
        Source.SpatialBlend = more.spatialBlend;
        Source.Mute = more.mute;
        Source.PlayOnAwake = more.playOnAwake;
        Source.DopplerLevel = more.dopplerLevel;
        Source.Spread = more.spread;
        Source.MinDistance = more.distanceMin;
        Source.MaxDistance = more.distanceMax;
        Source.RolloffMode = more.rolloffMode;
        Source.BypassEffects = more.bypassEffects;
        Source.BypassListenerEffects = more.bypassListenerEffects;
        Source.BypassReverbZones = more.bypassReverbZones;
        Source.ReverbZoneMix = more.reverbZoneMix;

        VelkSettings velk = batch.Velk;
        VelkSource.Gain = velk.velkGain;
        VelkSource.Near = velk.velkNear;
        VelkSource.Far = velk.velkFar;
        VelkSource.EnableSpatialization = velk.additionalSettings.enableSpatialization;
        VelkSource.EnableRfl = velk.additionalSettings.enableReflections;
        VelkSource.SetParameters();

        Source.Clip = clipSetting.Clip;
        Source.Loop = clipSetting.Loop;
        started = true;
        killed = false;
        fadeOut = false;
        fadingTime = 0f;
        fadeIn = withFadeIn;
        // Set before Play, so a faded effect starts from silence.
        Source.Volume = withFadeIn ? 0f : batch.Volume;
        Source.Play();
    }

    /// <summary>Ends the effect, over its loop fade time when <paramref name="withFadeOut"/>, else on the next frame.</summary>
    public void Kill(bool withFadeOut)
    {
        killed = true;
        fadeOut = withFadeOut;
        fadingTime = 0f;
    }

    public void Stop() => EngineRuntime.Destroy(Node);

    protected override void Update()
    {
        if (!started || Source is null || settingBatch is null) return;
        float dt = Engine.Time.DeltaTime;
        // The small floor keeps the divisions below from dividing by zero when the fade time is 0.
        float fadeTime = Math.Max(1e-4f, settingBatch.Source.loopFadeTime);
        if (killed)
        {
            if (!fadeOut)
            {
                EngineRuntime.Destroy(Node);
                return;
            }
            fadingTime += dt;
            if (fadingTime > fadeTime || Source.Volume <= 0f)
            {
                EngineRuntime.Destroy(Node);
            }
            // The step depends on the full volume, not the current one, so a kill halfway through
            // a fade-in takes about half the time. With volume 0.8, fade time 0.5 and frames of
            // 0.125 s, each frame takes off 0.2; four frames reach silence and the fifth destroys
            // the node.
            Source.Volume = Math.Max(0f, Source.Volume - settingBatch.Volume * dt / fadeTime);
        }
        else if (Source.IsPlaying)
        {
            if (!fadeIn) return;
            fadingTime += dt;
            if (fadingTime < fadeTime)
            {
                // With the same numbers the volume goes 0.2, 0.4, 0.6, and the fourth frame takes
                // the else branch, which sets 0.8.
                Source.Volume = Math.Min(settingBatch.Volume, Source.Volume + settingBatch.Volume * dt / fadeTime);
            }
            else
            {
                if (Source.Volume < settingBatch.Volume) Source.Volume = settingBatch.Volume;
                fadeIn = false;
            }
        }
        else
        {
            // The clip has ended without a kill, so the node removes itself.
            EngineRuntime.Destroy(Node);
        }
    }
}
