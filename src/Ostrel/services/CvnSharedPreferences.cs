using System.Text.Json;
using System.Text.Json.Serialization;
using Ostrel.Foundation;
using Ostrel.Platform;
using Ostrel.Platform.Java;

namespace Ostrel.Services;

/// <summary>
/// The signed-in user's facts in "settings.json" in the store folder, so that a restarted app finds the
/// user. The file is replaced whole and atomically, readable by its owner only.
/// </summary>
public sealed partial class CvnSharedPreferences
{
    public const string FILE_NAME = "settings.json";
    public const long MAX_FILE_BYTES = 1024 * 1024;

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new ConcreteConverter<ViewerProfileQueryModel.AccountUserModel.CoverPhotoModel.PhotoModel>() },
    };

    private static volatile CvnSharedPreferences? instance;

    private volatile Preference pref = new();

    public static CvnSharedPreferences? Instance => instance;

    /// <summary>Start-up hook: reads the file and publishes the instance.</summary>
    public static void Init()
    {
        var created = new CvnSharedPreferences();
        created.pref = HasStoreFolder() ? ReadSettings(created.GetFilePath()) : new Preference();
        instance = created;
    }

    /// <summary>Forgets the instance (tests).</summary>
    public static void Reset() => instance = null;

    public Preference GetPreference() => pref;

    public string GetFilePath() => LocalStorage.GetStoreFolder() + FILE_NAME;

    /// <summary>Makes the record current and writes it; the Android side is told even when the write failed.</summary>
    public void SavePreference(Preference preference)
    {
        pref = preference;
        string json = JsonSerializer.Serialize(preference, JsonOptions);
        if (!HasStoreFolder() || !AtomicFile.Write(GetFilePath(), json, ownerOnly: true))
        {
            Lumberjack.E(Tags.AUTH, "failed to write settings to local store");
        }
        ResetPreferenceAndroid();
    }

    /// <summary>Deletes the file and starts over with an empty record.</summary>
    public void RemovePreference()
    {
        try
        {
            if (HasStoreFolder())
            {
                File.Delete(GetFilePath());
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Lumberjack.E(Tags.AUTH, "failed to delete settings from local store: ", e.Message);
        }
        pref = new Preference();
        ResetPreferenceAndroid();
    }

    /// <summary>Tells the Android side that the stored settings changed; a failing call propagates.</summary>
    public void ResetPreferenceAndroid()
    {
        using var reader = new JavaClass(AndroidSide.SharedPreferenceReaderClass);
        reader.CallStatic("reset");
    }

    /// <summary>Without the memoized store folder the path would be relative to wherever the process runs: never use it.</summary>
    private static bool HasStoreFolder()
    {
        if (!string.IsNullOrEmpty(LocalStorage.GetStoreFolder()))
        {
            return true;
        }
        Lumberjack.E(Tags.AUTH, "the local store folder is unknown; settings are not read or written");
        return false;
    }

    /// <summary>The record in the file; an empty record, with a warning, when the file is missing, too big or not the record.</summary>
    internal static Preference ReadSettings(string path)
    {
        string? text = null;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MAX_FILE_BYTES)
            {
                Lumberjack.W(Tags.AUTH, "failed to read settings from local store: the file is over ", MAX_FILE_BYTES, " bytes");
                return new Preference();
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e)
        {
            Lumberjack.W(Tags.AUTH, "failed to read settings from local store: ", e.ToString());
        }
        if (string.IsNullOrEmpty(text))
        {
            return new Preference();
        }
        try
        {
            return JsonSerializer.Deserialize<Preference>(text, JsonOptions) ?? new Preference();
        }
        catch (JsonException e)
        {
            // The message names the place, never the values.
            Lumberjack.W(Tags.AUTH, "settings in local store are not readable, signing in again: ", e.Message);
            return new Preference();
        }
    }
}
