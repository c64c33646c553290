/*
 * Looks up and starts interface sounds. Awake loads the two templates once and turns the settings
 * arrays into three dictionaries; nothing can play before that. PlayClip finds the clip by key,
 * has GetVolume combine the group, subgroup and clip settings, then copies the one-shot template
 * and hands over to OneShotAudioSource, which ends itself. If Awake returns early the dictionaries
 * stay empty, and each PlayClip logs an error and returns null.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;

namespace Ostrel.Audio;

/// <summary>
/// Plays the interface's sound effects by key (group, sub-group, source object, event) from the clip table of the
/// "SFXSettings" template, each through a copy of the "OneShotSource" template.
/// </summary>
public sealed partial class SFXManager : Singleton<SFXManager>
{
    private const string Tag = "SFXManager";

    public SFXSettings? settings;
    public SceneNode? oneShotSourceTemplate;
    /// <summary>
    /// The values are the template's own objects, shared by all effects of the group, so changing
    /// one affects later effects and the fade time of those still playing.
    /// </summary>
    public readonly Dictionary<SFXGroup, AudioSourceSettings> groupSourceSettings = new();
    public readonly Dictionary<SFXSubGroup, VelkSettings> subGroupSettings = new();
    public readonly Dictionary<ClipHashObject, SFXClipSetting> clipMap = new();

    /// <summary>Starts the effect of the key at <paramref name="position"/>; null (logged) when the key has no clip.</summary>
    public OneShotAudioSource? PlayClip(SFXGroup group, SFXSubGroup subGroup, SFXEventType eventType, SFXSourceObject sourceObject, Vector3 position, bool fadeIn)
    {
        var key = new ClipHashObject(group, subGroup, sourceObject, eventType);
        if (!clipMap.TryGetValue(key, out SFXClipSetting? setting))
        {
            Lumberjack.E(Tag, "No clip found to play for group: " + group + " subgroup: " + subGroup + " event: " + eventType + " object: " + sourceObject);
            return null;
        }

        // Resolved before the copy is made, so a missing setting leaves no stray node in the
        // scene.
        AudioSettingBatch? batch = GetVolume(group, subGroup, setting.Volume);
        if (batch is null || oneShotSourceTemplate is null) return null;
        SceneNode node = EngineRuntime.Instantiate(oneShotSourceTemplate);
        OneShotAudioSource? oneShot = node.GetComponent<OneShotAudioSource>();
        if (oneShot is null)
        {
            Lumberjack.E(Tag, "The one-shot source template holds no OneShotAudioSource");
            EngineRuntime.Destroy(node);
            return null;
        }
        // The copy has no clip or position of its own until this call, which also starts it.
        oneShot.Initialize(setting, batch, position, fadeIn);
        return oneShot;
    }

    /// <summary>The group's source settings, the sub-group's spatializer settings and the product of the three volumes; null (logged) when either is not configured.</summary>
    public AudioSettingBatch? GetVolume(SFXGroup group, SFXSubGroup subGroup, float clipVolume)
    {
        if (!groupSourceSettings.TryGetValue(group, out AudioSourceSettings? source))
        {
            Lumberjack.E(Tag, "No source settings for group: " + group);
            return null;
        }
        if (!subGroupSettings.TryGetValue(subGroup, out VelkSettings? velk))
        {
            Lumberjack.E(Tag, "No spatializer settings for subgroup: " + subGroup);
            return null;
        }
        // A new batch for each playback, though Source and Velk point to the shared settings.
        // Group 0.8, subgroup 0.5 and clip 0.5 give a volume of 0.2.
        return new AudioSettingBatch { Source = source, Velk = velk, Volume = source.Volume * velk.Volume * clipVolume };
    }

    /// <summary>
    /// Reads the settings straight from the template's component; that node is not copied, since it
    /// is used as data.
    /// </summary>
    protected override void Awake()
    {
        SceneNode? settingsTemplate = AudioTemplates.Load("SFXSettings");
        oneShotSourceTemplate = AudioTemplates.Load("OneShotSource");
        if (settingsTemplate is null || oneShotSourceTemplate is null)
        {
            Lumberjack.W(Tag, "The settings template is missing");
            return;
        }
        settings = settingsTemplate.GetComponent<SFXSettings>();
        if (settings is null)
        {
            Lumberjack.W(Tag, "The settings template holds no settings");
            return;
        }

        GlobalSFXSettings global = settings.GlobalSettings;
        // Stops at the shorter array, so a key without settings is left out. TryAdd keeps the
        // first entry for a repeated key.
        for (int i = 0; i < Math.Min(global.SourceCategories.Length, global.SourceCategoryVolumes.Length); i++)
            groupSourceSettings.TryAdd(global.SourceCategories[i], global.SourceCategoryVolumes[i]);
        for (int i = 0; i < Math.Min(global.SubGroups.Length, global.VelkSettings.Length); i++)
            subGroupSettings.TryAdd(global.SubGroups[i], global.VelkSettings[i]);
        foreach (SFXClipSetting clip in settings.Clips)
        {
            if (!clipMap.TryAdd(new ClipHashObject(clip.Group, clip.SubGroup, clip.SourceObject, clip.EventType), clip))
                Lumberjack.E(Tag, "Duplicate clip key skipped: " + clip.Group + " " + clip.SubGroup + " " + clip.SourceObject + " " + clip.EventType);
        }
    }

    protected override void OnSingletonDestroy()
    {
    }
}
