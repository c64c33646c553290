using System.Text.Json;
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.Audio;

/// <summary>
/// The app's clips by name, from "audio/clips.json" under the assets folder. A clip is decoded on its first request
/// and kept; a name that is not listed, or a file that does not decode, gives null (logged).
/// </summary>
public static class AudioClipTable
{
    public const string TableFile = "audio/clips.json";

    private static readonly Dictionary<string, AudioClip> Loaded = new(StringComparer.Ordinal);
    private static Dictionary<string, (string File, bool Preload)>? entries;

    public static AudioClip? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Loaded.TryGetValue(name, out AudioClip? clip)) return clip;
        Dictionary<string, (string File, bool Preload)> table = entries ??= ReadTable();
        if (!table.TryGetValue(name, out var entry))
        {
            Lumberjack.E(AudioContentJson.Tag, "No clip named \"", name, "\" in ", TableFile);
            return null;
        }
        clip = AudioClipLoader.LoadResource(entry.File, name);
        if (clip is null) return null;
        clip.PreloadAudioData = entry.Preload;
        Loaded[name] = clip;
        return clip;
    }

    /// <summary>Forgets the table and the decoded clips (tests point the assets folder elsewhere).</summary>
    public static void Reset()
    {
        Loaded.Clear();
        entries = null;
    }

    private static Dictionary<string, (string, bool)> ReadTable()
    {
        var table = new Dictionary<string, (string, bool)>(StringComparer.Ordinal);
        using JsonDocument? document = AudioContentJson.Parse(Resources.LoadText(TableFile), TableFile);
        if (document is null) return table;
        foreach (JsonElement row in AudioContentJson.Array(document.RootElement, "clips"))
        {
            string? name = AudioContentJson.String(row, "name");
            string? file = AudioContentJson.String(row, "file");
            if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(file))
            {
                Lumberjack.E(AudioContentJson.Tag, TableFile, ": a clip needs a name and a file; entry skipped");
                continue;
            }
            if (!table.TryAdd(name, (file, AudioContentJson.Bool(row, "preload", false))))
                Lumberjack.E(AudioContentJson.Tag, TableFile, ": duplicate clip \"", name, "\"; the first is kept");
        }
        return table;
    }
}
