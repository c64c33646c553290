namespace Ostrel.Engine;

/// <summary>
/// Sound as interleaved float samples at the clip's own rate. A clip made from a file can drop its samples
/// (<see cref="UnloadAudioData"/>) and decode them again (<see cref="LoadAudioData"/>); one made from samples keeps them.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly Func<AudioClip, float[]?>? reload;
    private float[]? data;

    private AudioClip(string name, int channels, int frequency, int frames, float[]? data, Func<AudioClip, float[]?>? reload)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Samples = frames;
        this.data = data;
        this.reload = reload;
    }

    public override string Name { get; set; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames.</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0f;

    /// <summary>Keep the samples loaded for the clip's whole life: ambience unloading leaves such a clip alone.</summary>
    public bool PreloadAudioData { get; set; }

    public AudioDataLoadState LoadState => data is null ? AudioDataLoadState.Unloaded : AudioDataLoadState.Loaded;

    /// <summary>The interleaved samples, or null while unloaded. The mixer reads the array; nothing writes it.</summary>
    internal float[]? Data => Volatile.Read(ref data);

    /// <summary>A clip holding the given interleaved samples (copied).</summary>
    public static AudioClip Create(string name, int channels, int frequency, ReadOnlySpan<float> interleaved)
    {
        if (channels is < 1 or > AudioClipLoader.MaxChannels) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        int frames = interleaved.Length / channels;
        return new AudioClip(name, channels, frequency, frames, interleaved[..(frames * channels)].ToArray(), null);
    }

    internal static AudioClip FromDecoded(string name, DecodedAudio decoded, Func<AudioClip, float[]?>? reload) =>
        new(name, decoded.Channels, decoded.Frequency, decoded.Frames, decoded.Samples, reload);

    /// <summary>Decodes the samples again after an unload; true when they are loaded afterwards.</summary>
    public bool LoadAudioData()
    {
        if (Data is not null) return true;
        if (reload is null) return false;
        float[]? samples = reload(this);
        if (samples is null || samples.Length < Samples * Channels) return false;
        Volatile.Write(ref data, samples);
        return true;
    }

    /// <summary>Drops the samples of a clip that can decode them again; a playing source goes silent.</summary>
    public bool UnloadAudioData()
    {
        if (reload is null) return false;
        Volatile.Write(ref data, null);
        return true;
    }
}
