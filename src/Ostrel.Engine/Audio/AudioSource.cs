namespace Ostrel.Engine;

/// <summary>
/// Plays a clip at its node's position through a mixer group. The fields are read by the main thread once a frame and
/// handed to the mixer; <see cref="IsPlaying"/> and <see cref="TimeSamples"/> report what the mixer did.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;

    // Each copy of a source gets a voice of its own.
    [NonSerialized]
    internal readonly VoiceSlot Slot = new();
    [NonSerialized]
    internal int ActiveIndex = -1;

    public AudioClip? Clip { get; set; }

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>Linear gain from 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed and pitch factor, from 0 to 3.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    public bool Loop { get; set; }

    /// <summary>Plays when the component starts.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool Mute { get; set; }

    /// <summary>0 plays the clip as it is (2-D), 1 places it in the world (3-D).</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Hands the source to the spatializer; its parameters come from <see cref="SetSpatializerParameters"/>.</summary>
    public bool Spatialize { get; set; }

    /// <summary>0 is the most important, 256 the least; beyond the mixer's voice count the least important go silent.</summary>
    public int Priority { get; set; } = 128;

    public float DopplerLevel { get; set; } = 1f;

    public float Spread { get; set; }

    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsFinite(value) ? Math.Max(1e-3f, value) : 1f;
    }

    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsFinite(value) ? Math.Max(1e-3f, value) : 500f;
    }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public bool BypassEffects { get; set; }

    public bool BypassListenerEffects { get; set; }

    public bool BypassReverbZones { get; set; }

    public float ReverbZoneMix { get; set; } = 1f;

    /// <summary>What the spatializer last pushed; used while <see cref="Spatialize"/> is on.</summary>
    public SpatializerParameters Spatializer { get; private set; } = SpatializerParameters.Off;

    public void SetSpatializerParameters(SpatializerParameters parameters) => Spatializer = parameters;

    /// <summary>Playing, or scheduled to play, and not at the end of a clip that does not loop.</summary>
    public bool IsPlaying => Slot.Requested && Slot.FinishedToken != Slot.Token;

    /// <summary>The play position in frames of the clip: where it plays, or where the next play starts.</summary>
    public int TimeSamples
    {
        get => IsPlaying && Slot.StartedToken == Slot.Token ? (int)Slot.PlayedPosition : Slot.StartPosition;
        set
        {
            int frames = Clip?.Samples ?? 0;
            Slot.StartPosition = Math.Clamp(value, 0, Math.Max(0, frames - 1));
            if (IsPlaying)
            {
                // A voice already sounding jumps now; one still waiting for its scheduled start keeps that time.
                if (Slot.StartedToken == Slot.Token) Slot.StartDspFrame = -1;
                Slot.Token++;
            }
        }
    }

    /// <summary>The play position in seconds.</summary>
    public float Time
    {
        get => Clip is { Frequency: > 0 } clip ? (float)TimeSamples / clip.Frequency : 0f;
        set => TimeSamples = Clip is { } clip ? (int)Math.Round(value * clip.Frequency) : 0;
    }

    /// <summary>Starts the clip from the play position at the start of the mixer's next block.</summary>
    public void Play() => Request(-1);

    /// <summary>Starts the clip from the play position exactly at the given mixer-clock time (seconds).</summary>
    public void PlayScheduled(double dspTime) =>
        Request(Math.Max(0, (long)Math.Round(dspTime * AudioRuntime.Core.SampleRate)));

    public void Stop()
    {
        if (!Slot.Requested) return;
        Slot.Requested = false;
        Slot.Token++;
        Slot.StartPosition = 0;
        AudioRuntime.Deactivate(this);
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && Clip is not null && !IsPlaying) Play();
    }

    protected internal override void OnDisable() => Stop();

    private void Request(long startDspFrame)
    {
        if (IsDestroyed) return;
        if (IsPlaying && Slot.StartedToken == Slot.Token) Slot.StartPosition = 0;
        Slot.Token++;
        Slot.Requested = true;
        Slot.StartDspFrame = startDspFrame;
        AudioRuntime.Activate(this);
    }
}
