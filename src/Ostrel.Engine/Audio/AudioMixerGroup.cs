namespace Ostrel.Engine;

/// <summary>A gain bus of a mixer; its volume multiplies every source routed to it and to its sub-groups.</summary>
public sealed class AudioMixerGroup
{
    private float volume = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>Linear gain, 0 or more.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>The product of this group's volume and its parents'.</summary>
    public float EffectiveVolume
    {
        get
        {
            float gain = 1f;
            for (AudioMixerGroup? g = this; g is not null; g = g.Parent) gain *= g.volume;
            return gain;
        }
    }
}
