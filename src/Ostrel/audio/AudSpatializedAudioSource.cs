/*
 * Creates a child node in Awake holding an AudioSource and a VelkSource, and copies the public
 * fields into them. The copy happens once, so later changes to fields such as Volume or
 * MaxDistance do not reach the created source. Play and Stop forward to that source and do nothing
 * until it exists.
 */
using Ostrel.Engine;
using Ostrel.Platform.Audio;

namespace Ostrel.Audio;

/// <summary>Builds one spatialised source on a child node from its own fields when it wakes.</summary>
public sealed class AudSpatializedAudioSource : Component
{
    public string ClipName = "Audio_Object";
    public AudioClip? Clip;
    public AudioMixerGroup? SpatializedMixer;
    public float Volume = 1f;
    public bool Looping;
    public bool PlayOnAwake;
    public float MinDistance = 1f;
    public float MaxDistance = 100f;
    public float SpatializerGain;
    public float SpatializerNear = 1f;
    public float SpatializerFar = 1000f;
    private AudioSource? audioSource;
    public SceneNode? audioObject;

    /// <summary>The clip's name (the component's name is the sound's, not its node's).</summary>
    public override string Name
    {
        get => ClipName;
        set => ClipName = value;
    }

    /// <summary>
    /// Replacing this redirects Play and Stop to another source; audioObject still refers to the
    /// node built in Awake.
    /// </summary>
    public AudioSource? source
    {
        get => audioSource;
        set => audioSource = value;
    }

    public void Play() => audioSource?.Play();

    public void Stop() => audioSource?.Stop();

    protected override void Awake()
    {
        // An assigned clip overrides the configured ClipName, which then also names the child
        // node; setting Name later does not rename that node.
        if (Clip is not null) ClipName = Clip.Name;
        audioObject = new SceneNode(ClipName);
        audioObject.Transform.SetParent(Transform, keepWorld: false);
        audioObject.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        var created = audioObject.AddComponent<AudioSource>();
        // Held off while the clip, mixer and distances are filled in; the configured value is
        // applied after them.
        created.PlayOnAwake = false;
        created.Clip = Clip;
        created.OutputAudioMixerGroup = SpatializedMixer;
        created.Volume = Volume;
        created.Loop = Looping;
        created.Spatialize = true;
        created.SpatialBlend = 1f;
        created.MinDistance = MinDistance;
        created.MaxDistance = MaxDistance;
        created.PlayOnAwake = PlayOnAwake;
        created.Stop();
        audioSource = created;
        var velk = audioObject.AddComponent<VelkSource>();
        velk.UseInvSqr = true;
        velk.EnableRfl = true;
        velk.Gain = SpatializerGain;
        velk.Near = SpatializerNear;
        velk.Far = SpatializerFar;
        // Called last, once gain, near and far hold their configured values.
        velk.SetParameters();
    }
}
