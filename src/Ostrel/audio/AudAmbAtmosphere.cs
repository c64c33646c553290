/*
 * Creates four looping sources on the first fade-in and reuses them for each later one. FadeIn
 * runs Initialize once, which builds a child node per channel and registers its source with a
 * shared volume fader, and PlayAudio then starts the sources if needed and raises the volume.
 * FadeOut only asks the fader to go to zero and does not stop playback itself. Clip loading is
 * separate from this path and is left to callers of Load and Unload.
 */
using Ostrel.Engine;
using Ostrel.Platform.Audio;

namespace Ostrel.Audio;

/// <summary>
/// The continuous bed of an ambience: four looping channels placed around the camera, started on one audio-clock time
/// so they stay phase-locked, and faded in and out together.
/// </summary>
public sealed class AudAmbAtmosphere : Component
{
    /// <summary>
    /// The index ties a channel together across the arrays: index 2 is ATMS_LS at -135 degrees,
    /// with its clip, source and movement in the same slot. Reordering one array means reordering
    /// the others.
    /// </summary>
    public static readonly string[] ambFileNames = ["ATMS_L", "ATMS_R", "ATMS_LS", "ATMS_RS"];
    public static readonly float[] AzimuthSettings = [-45f, 45f, -135f, 135f];

    public AudioMixerGroup? Mixer;
    public AudioClip?[] ATMSClips = new AudioClip?[4];
    public float ATMSVolume = 1f;
    public float FadeInDuration = 3f;
    public float FadeOutDuration = 3f;
    public float Radius = 4f;
    public float Elevation;
    public float MinDistance = 1f;
    public float MaxDistance = 100f;
    public float VelkGain;
    public float VelkNear;
    public float VelkFar = 1000f;

    public AudioSource?[] audioSources = new AudioSource?[4];
    public AudAmbAtmosphereMovement?[] scriptATMSMovements = new AudAmbAtmosphereMovement?[4];
    public AudUtilVolumeFader? scriptVolumeFader;
    public bool canCreateATMSObjects = true;
    public int sampleRate;
    public double startTime;
    public double nextEventTime;
    public int timeSampleOffset;
    public double offsetSeconds;
    public Transform? camTransform;
    private bool initialized;

    public void FadeIn()
    {
        if (!initialized)
        {
            initialized = true;
            Initialize();
        }
        PlayAudio();
    }

    /// <summary>
    /// Does nothing while there is no fader, as is the case before the first FadeIn unless one was
    /// assigned.
    /// </summary>
    public void FadeOut() => scriptVolumeFader?.FadeTo(0f, FadeOutDuration, -1);

    public void Load() => ForEachClip(static clip => clip.LoadAudioData());

    public void Unload() => ForEachClip(static clip => clip.UnloadAudioData());

    public void UpdateCamera()
    {
        // A camera from an earlier scene can be destroyed while this reference remains, so it is
        // looked up again. If none is found, the movements are given a null parent.
        if (camTransform is null || camTransform.Node.IsDestroyed) camTransform = EngineRuntime.FindWithTag("MainCamera")?.Transform;
        foreach (AudAmbAtmosphereMovement? movement in scriptATMSMovements)
        {
            if (movement is not null && !movement.IsDestroyed) movement.Parent = camTransform;
        }
    }

    protected override void Awake()
    {
        camTransform = EngineRuntime.FindWithTag("MainCamera")?.Transform;
    }

    /// <summary>
    /// Copies the public settings into the fader and channels once, so changing a radius, distance
    /// or gain afterwards does not reach channels already built.
    /// </summary>
    private void Initialize()
    {
        sampleRate = AudioSettings.OutputSampleRate;
        scriptVolumeFader ??= GetComponent<AudUtilVolumeFader>() ?? Node.AddComponent<AudUtilVolumeFader>();
        scriptVolumeFader.VolumeInitial = 0f;
        scriptVolumeFader.VolumeTarget = ATMSVolume;
        scriptVolumeFader.FadeDuration = FadeInDuration;

        // All four channels in one main-thread step, so they are published together and start on one clock time.
        for (int i = 0; i < 4; i++) CreateChannel(i);
        canCreateATMSObjects = false;
    }

    private void CreateChannel(int index)
    {
        var node = new SceneNode(ambFileNames[index]);
        node.Transform.SetParent(Transform, keepWorld: false);
        var source = node.AddComponent<AudioSource>();
        source.Clip = ATMSClips[index];
        source.OutputAudioMixerGroup = Mixer;
        source.Spatialize = true;
        source.PlayOnAwake = true;
        source.Loop = true;
        // Starts silent, leaving the fader to bring all four channels up together.
        source.Volume = 0f;
        source.SpatialBlend = 1f;
        source.MinDistance = MinDistance;
        source.MaxDistance = MaxDistance;
        var velk = node.AddComponent<VelkSource>();
        velk.UseInvSqr = true;
        velk.EnableRfl = true;
        velk.Gain = VelkGain;
        velk.Near = VelkNear;
        velk.Far = VelkFar;
        velk.SetParameters();
        var movement = node.AddComponent<AudAmbAtmosphereMovement>();
        movement.Radius = Radius;
        movement.Azimuth = AzimuthSettings[index];
        movement.Elevation = Elevation;
        movement.Parent = camTransform;
        audioSources[index] = source;
        scriptATMSMovements[index] = movement;
        scriptVolumeFader!.AddSource(source);
    }

    private void PlayAudio()
    {
        if (canCreateATMSObjects || scriptVolumeFader is null) return;
        // The first source stands for all four, since they are started together. If it is still
        // playing, as when a fade-in interrupts a fade-out, only the volume changes and the loop
        // is not restarted.
        if (audioSources[0] is { } first && !first.IsPlaying) PlaySynced();
        scriptVolumeFader.FadeTo(ATMSVolume, FadeInDuration, -1);
    }

    private void PlaySynced()
    {
        // The clock is read once and the same time is given to each source; reading it inside the
        // loop could give the channels different start times.
        startTime = AudioSettings.DspTime;
        foreach (AudioSource? source in audioSources)
        {
            if (source is null) continue;
            source.TimeSamples = 0;
            source.PlayScheduled(startTime);
        }
    }

    private void ForEachClip(Func<AudioClip, bool> action)
    {
        foreach (AudioClip? clip in ATMSClips)
        {
            // Empty slots are skipped, and so are clips marked for preloading, which means Unload
            // leaves those in memory.
            if (clip is not null && !clip.PreloadAudioData) action(clip);
        }
    }
}
