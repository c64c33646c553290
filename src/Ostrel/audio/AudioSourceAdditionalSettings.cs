/*
 * Holds the finer playback values that OneShotAudioSource.Initialize copies to the engine source;
 * the template reader sets spatialBlend and the two distances, and the rest keep these defaults.
 */
using Ostrel.Engine;

namespace Ostrel.Audio;

public sealed class AudioSourceAdditionalSettings
{
    public float spatialBlend = 1f;
    public bool mute;
    public bool playOnAwake;
    public float dopplerLevel;
    public float spread;
    public float distanceMin = 1f;
    public float distanceMax = 100f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    public bool bypassEffects;
    public bool bypassListenerEffects;
    public bool bypassReverbZones;
    public float reverbZoneMix;
}
