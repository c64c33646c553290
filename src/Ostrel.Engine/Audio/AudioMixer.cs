namespace Ostrel.Engine;

/// <summary>A named tree of gain buses with a "Master" group at its root. Mixers are registered by name.</summary>
public sealed class AudioMixer
{
    private static readonly Dictionary<string, AudioMixer> Registered = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> groups = new();

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null); an existing name returns that group.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        AudioMixerGroup? existing = FindGroup(name);
        if (existing is not null) return existing;
        var group = new AudioMixerGroup(this, name, parent ?? Master);
        groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => groups.Find(g => string.Equals(g.Name, name, StringComparison.Ordinal));

    /// <summary>Makes the mixer findable by <see cref="Find"/>; a later mixer of the same name replaces it.</summary>
    public static void Register(AudioMixer mixer)
    {
        lock (Registered) Registered[mixer.Name] = mixer;
    }

    public static AudioMixer? Find(string name)
    {
        lock (Registered) return Registered.GetValueOrDefault(name);
    }

    internal static void ResetRegistry()
    {
        lock (Registered) Registered.Clear();
    }
}
