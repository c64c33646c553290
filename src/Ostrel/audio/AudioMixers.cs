using System.Text.Json;
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.Audio;

/// <summary>The app's mixers from "audio/mixers.json", registered with the engine by name.</summary>
public static class AudioMixers
{
    public const string MixersFile = "audio/mixers.json";

    private static readonly Dictionary<string, float> masterVolumes = new(StringComparer.Ordinal);
    private static bool muted;

    /// <summary>Whether every mixer of the file is silenced (the settings' audio switch).</summary>
    public static bool Muted
    {
        get
        {
            lock (masterVolumes) return muted;
        }
    }

    /// <summary>Silences every mixer of the file, or gives each its own master volume back.</summary>
    public static void SetMuted(bool mute)
    {
        LoadAll();
        lock (masterVolumes)
        {
            muted = mute;
            foreach ((string name, float volume) in masterVolumes)
            {
                if (AudioMixer.Find(name) is { } mixer) mixer.Master.Volume = mute ? 0f : volume;
            }
        }
    }

    /// <summary>The mixer of that name, loading the mixer file when the engine does not know it yet.</summary>
    public static AudioMixer? Find(string name)
    {
        AudioMixer? mixer = AudioMixer.Find(name);
        if (mixer is not null) return mixer;
        LoadAll();
        return AudioMixer.Find(name);
    }

    /// <summary>A group named "Mixer/Group" (or just "Mixer" for its master); null (logged) when there is none.</summary>
    public static AudioMixerGroup? FindGroup(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int slash = path.IndexOf('/');
        string mixerName = slash < 0 ? path : path[..slash];
        AudioMixer? mixer = Find(mixerName);
        AudioMixerGroup? group = mixer is null ? null : slash < 0 ? mixer.Master : mixer.FindGroup(path[(slash + 1)..]);
        if (group is null) Lumberjack.E(AudioContentJson.Tag, "No mixer group \"", path, "\"");
        return group;
    }

    private static void LoadAll()
    {
        using JsonDocument? document = AudioContentJson.Parse(Resources.LoadText(MixersFile), MixersFile);
        if (document is null) return;
        foreach (JsonElement row in AudioContentJson.Array(document.RootElement, "mixers"))
        {
            string? name = AudioContentJson.String(row, "name");
            if (string.IsNullOrEmpty(name)) continue;
            float masterVolume = AudioContentJson.Float(row, "volume", 1f);
            lock (masterVolumes) masterVolumes[name] = masterVolume;
            if (AudioMixer.Find(name) is not null) continue;
            var mixer = new AudioMixer(name);
            mixer.Master.Volume = Muted ? 0f : masterVolume;
            foreach (JsonElement group in AudioContentJson.Array(row, "groups"))
            {
                string? groupName = AudioContentJson.String(group, "name");
                if (string.IsNullOrEmpty(groupName)) continue;
                mixer.AddGroup(groupName).Volume = AudioContentJson.Float(group, "volume", 1f);
            }
            AudioMixer.Register(mixer);
        }
    }
}
