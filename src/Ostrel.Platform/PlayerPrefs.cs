/*
 * Serves reads from a dictionary that is filled from the JSON file on first use. Each change
 * updates that dictionary and then writes the whole of it back. One lock covers both steps, so
 * concurrent writers can't save an older set over a newer one.
 */
using System.Text.Json;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform;

/// <summary>Small named text settings kept in one JSON file of the store folder, written atomically on each change.</summary>
public static class PlayerPrefs
{
    public const string FileName = "player-prefs.json";

    private static readonly object Gate = new();
    /// <summary>
    /// Null means the file has not been read yet; an empty dictionary means it was read and held
    /// nothing usable. Guarded by Gate.
    /// </summary>
    private static Dictionary<string, string>? values;

    public static string GetString(string key, string fallback = "")
    {
        lock (Gate)
        {
            return Values().TryGetValue(key, out string? value) ? value : fallback;
        }
    }

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            return Values().ContainsKey(key);
        }
    }

    public static void SetString(string key, string value)
    {
        lock (Gate)
        {
            Values()[key] = value;
            Save();
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            // Deleting an absent key writes nothing.
            if (Values().Remove(key))
            {
                Save();
            }
        }
    }

    /// <summary>Forgets what was read, so the next use reads the file again (tests, a moved store folder).</summary>
    public static void Reload()
    {
        lock (Gate)
        {
            values = null;
        }
    }

    /// <summary>
    /// Callers must hold Gate.
    /// </summary>
    private static Dictionary<string, string> Values()
    {
        if (values != null)
        {
            return values;
        }
        // Assigned before the read, so a missing or unreadable file leaves an empty dictionary and
        // later calls don't try the file again until Reload.
        values = new Dictionary<string, string>();
        string path = StoreFolder.FileIn(FileName);
        try
        {
            if (File.Exists(path))
            {
                using JsonDocument document = JsonDocument.Parse(File.ReadAllText(path));
                if (document.RootElement.ValueKind == JsonValueKind.Object)
                {
                    foreach (JsonProperty property in document.RootElement.EnumerateObject())
                    {
                        // Values that aren't text, such as {"a": 1}, are skipped.
                        if (property.Value.ValueKind == JsonValueKind.String)
                        {
                            values[property.Name] = property.Value.GetString()!;
                        }
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            AndroidLog.__android_log_write(5, "Ostrel", "[PlayerPrefs] unreadable " + FileName + ", starting empty: " + e.Message);
        }
        return values;
    }

    /// <summary>
    /// Callers hold Gate and have gone through Values() first, so the dictionary is there to be
    /// serialized.
    /// </summary>
    private static void Save() => AtomicFile.Write(StoreFolder.FileIn(FileName), JsonSerializer.Serialize(values), ownerOnly: true);
}
