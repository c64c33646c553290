/*
 * Turns JSON descriptions into engine template nodes that other audio code reads or copies. Load
 * checks its cache, the name and the file in that order, then lets the "kind" in the JSON, not the
 * template's name, choose one of four builders. Each builder adds components to the node and
 * copies values out of the JSON, with fallbacks for missing numbers and flags. The shared Built
 * table gains an entry once a builder has returned. SFXManager loads "SFXSettings" and
 * "OneShotSource" here and relies on the index pairing that BuildSfxSettings keeps.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Audio;

namespace Ostrel.Audio;

/// <summary>
/// The audio templates by name, read from "audio/templates/NAME.json" under the assets folder and held as engine
/// templates; copies are made with <see cref="EngineRuntime.Instantiate(SceneNode, Transform?)"/>. A missing or
/// unreadable template gives null (logged); a bad entry inside one is skipped (logged).
/// </summary>
public static partial class AudioTemplates
{
    /// <summary>
    /// Holds successful builds. A name that failed is not remembered, so the next Load reads it
    /// again and logs again.
    /// </summary>
    private static readonly Dictionary<string, SceneNode> Built = new(StringComparer.Ordinal);

    /// <summary>
    /// Repeated calls return the same node, not a copy, so a change made to it shows up for later
    /// callers and in later copies.
    /// </summary>
    public static SceneNode? Load(string name)
    {
        // A template destroyed since it was built counts as absent: it is built again and replaces
        // the old entry below.
        if (Built.TryGetValue(name, out SceneNode? cached) && !cached.IsDestroyed) return cached;
        // The name becomes part of a file path, so it is checked before the path is put together.
        // "ambient/rain" and the empty name are both refused here.
        if (!SafeName().IsMatch(name))
        {
            Lumberjack.E(AudioContentJson.Tag, "Refused template name \"", name, "\"");
            return null;
        }
        string file = "audio/templates/" + name + ".json";
        if (!Resources.Exists(file))
        {
            Lumberjack.E(AudioContentJson.Tag, "No template \"", name, "\"");
            return null;
        }
        using JsonDocument? document = AudioContentJson.Parse(Resources.LoadText(file), file);
        // The document is disposed when Load returns and its elements cannot be read after that,
        // so the builders must copy values and not keep a JsonElement.
        if (document is null) return null;
        JsonElement root = document.RootElement;
        // The node exists before the kind is known, which is why the default case has to destroy
        // it before returning null.
        SceneNode template = EngineRuntime.CreateTemplate(name);
        string? kind = AudioContentJson.String(root, "kind");
        switch (kind)
        {
            case "Atmosphere":
                BuildAtmosphere(template, root);
                break;
            case "Dynamic":
                BuildDynamic(template, root, file);
                break;
            case "SFXSettings":
                BuildSfxSettings(template, root, file);
                break;
            case "OneShotSource":
                BuildOneShot(template, root);
                break;
            default:
                Lumberjack.E(AudioContentJson.Tag, file, ": unknown template kind \"", kind ?? "<missing>", "\"");
                EngineRuntime.Destroy(template);
                return null;
        }
        // Stored last, so an exception or an unknown kind leaves no half-built template in the
        // table.
        Built[name] = template;
        return template;
    }

    /// <summary>
    /// Accepts ASCII letters, digits and underscores, with at least one character and a length
    /// limit of 64.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex SafeName();

    /// <summary>
    /// Fills one atmosphere component from the root object. A missing value takes the fallback
    /// written beside it, for example a three second fade each way.
    /// </summary>
    private static void BuildAtmosphere(SceneNode template, JsonElement root)
    {
        var atmosphere = template.AddComponent<AudAmbAtmosphere>();
        atmosphere.Mixer = AudioMixers.FindGroup(AudioContentJson.String(root, "mixerGroup"));
        int i = 0;
        foreach (JsonElement clip in AudioContentJson.Array(root, "clips"))
        {
            // Clips past the fourth are ignored without a log line.
            if (i >= 4) break;
            // The index moves on even when an entry is not a string, so later clips keep their
            // slots: ["a", 5, "b"] puts "a" in slot 0, null in slot 1 and "b" in slot 2.
            atmosphere.ATMSClips[i++] = clip.ValueKind == JsonValueKind.String ? AudioClipTable.Get(clip.GetString()) : null;
        }
        atmosphere.ATMSVolume = AudioContentJson.Float(root, "volume", 1f);
        atmosphere.FadeInDuration = AudioContentJson.Float(root, "fadeIn", 3f);
        atmosphere.FadeOutDuration = AudioContentJson.Float(root, "fadeOut", 3f);
        atmosphere.Radius = AudioContentJson.Float(root, "radius", 4f);
        atmosphere.Elevation = AudioContentJson.Float(root, "elevation", 0f);
        atmosphere.MinDistance = AudioContentJson.Float(root, "minDistance", 1f);
        atmosphere.MaxDistance = AudioContentJson.Float(root, "maxDistance", 100f);
        atmosphere.VelkGain = AudioContentJson.Float(root, "velkGain", 0f);
        atmosphere.VelkNear = AudioContentJson.Float(root, "velkNear", 0f);
        atmosphere.VelkFar = AudioContentJson.Float(root, "velkFar", 1000f);
        template.AddComponent<AudUtilVolumeFader>();
    }

    /// <summary>
    /// Unlike the atmosphere's clips, assets here form a list without fixed slots, so a row with no
    /// clip is dropped and the following ones move up.
    /// </summary>
    private static void BuildDynamic(SceneNode template, JsonElement root, string file)
    {
        var dynamic = template.AddComponent<AudAmbDynamic>();
        dynamic.PlayOnAwake = AudioContentJson.Bool(root, "playOnAwake", false);
        dynamic.Mixer = AudioMixers.FindGroup(AudioContentJson.String(root, "mixerGroup"));
        foreach (JsonElement row in AudioContentJson.Array(root, "assets"))
        {
            AudioClip? clip = AudioClipTable.Get(AudioContentJson.String(row, "clip"));
            if (clip is null)
            {
                Lumberjack.E(AudioContentJson.Tag, file, ": asset without a playable clip skipped");
                continue;
            }
            dynamic.DynamicAssets.Add(new AudAmbDynamic.DynamicAsset
            {
                Clip = clip,
                Volume = AudioContentJson.Float(row, "volume", 1f),
                Loop = AudioContentJson.Bool(row, "loop", false),
            });
        }
        foreach (JsonElement d in AudioContentJson.Array(root, "distances"))
        {
            // Bad distances are dropped without a log line. Zero is kept, negatives are not, and
            // the finite check catches a number such as 1e999, which can be parsed as infinity.
            if (d.ValueKind == JsonValueKind.Number && d.TryGetSingle(out float distance) && float.IsFinite(distance) && distance >= 0)
                dynamic.Distances.Add(distance);
        }
        dynamic.GlobalVolume = AudioContentJson.Float(root, "globalVolume", 1f);
        dynamic.MaxDensity = AudioContentJson.Int(root, "maxDensity", 4);
        dynamic.DelayInitialMin = AudioContentJson.Float(root, "delayInitialMin", 5f);
        dynamic.DelayInitialMax = AudioContentJson.Float(root, "delayInitialMax", 10f);
        dynamic.DelayRetriggerMin = AudioContentJson.Float(root, "delayRetriggerMin", 3f);
        dynamic.DelayRetriggerMax = AudioContentJson.Float(root, "delayRetriggerMax", 20f);
        dynamic.MinDistance = AudioContentJson.Float(root, "minDistance", 1f);
        dynamic.MaxDistance = AudioContentJson.Float(root, "maxDistance", 100f);
        dynamic.VelkGain = AudioContentJson.Float(root, "velkGain", 0f);
        dynamic.VelkNear = AudioContentJson.Float(root, "velkNear", 0f);
        dynamic.VelkFar = AudioContentJson.Float(root, "velkFar", 1000f);
        // A fraction from 0 to 1 in spite of the name: 0.25 is kept as it is, while 25 is cut to
        // 1.
        dynamic.BlanksPercentage = Math.Clamp(AudioContentJson.Float(root, "blanksPercentage", 0f), 0f, 1f);
    }

    /// <summary>
    /// Builds the node that SFXManager copies for each effect. The mixer group is set here because
    /// OneShotAudioSource.Initialize does not touch it; that method fills in the clip, volume and
    /// distances for each playback.
    /// </summary>
    private static void BuildOneShot(SceneNode template, JsonElement root)
    {
        var source = template.AddComponent<AudioSource>();
        // The template has no clip yet; playback is started by Initialize once everything is set.
        source.PlayOnAwake = false;
        source.OutputAudioMixerGroup = AudioMixers.FindGroup(AudioContentJson.String(root, "mixerGroup"));
        var velk = template.AddComponent<VelkSource>();
        var oneShot = template.AddComponent<OneShotAudioSource>();
        oneShot.Source = source;
        oneShot.VelkSource = velk;
    }

    /// <summary>
    /// Builds three tables in turn: source settings by group, spatializer settings by subgroup, and
    /// the clips. The file name is passed along for the log lines.
    /// </summary>
    private static void BuildSfxSettings(SceneNode template, JsonElement root, string file)
    {
        var settings = template.AddComponent<SFXSettings>();
        var global = settings.GlobalSettings;
        global.GlobalVolume = AudioContentJson.Float(root, "globalVolume", 1f);

        // These two lists grow together, so index i in one belongs to index i in the other. Every
        // check that can skip a row must come before the first Add, or the later pairs would
        // shift.
        var groups = new List<SFXGroup>();
        var groupSettings = new List<AudioSourceSettings>();
        foreach (JsonElement row in AudioContentJson.Array(root, "groups"))
        {
            if (!AudioContentJson.Enum(row, "group", file, out SFXGroup group)) continue;
            if (groups.Contains(group))
            {
                Lumberjack.E(AudioContentJson.Tag, file, ": duplicate group ", group, "; the first is kept");
                continue;
            }
            groups.Add(group);
            groupSettings.Add(ReadSourceSettings(row));
        }
        global.SourceCategories = [.. groups];
        global.SourceCategoryVolumes = [.. groupSettings];

        // Paired by index in the same way as the group lists above.
        var subGroups = new List<SFXSubGroup>();
        var velkSettings = new List<VelkSettings>();
        foreach (JsonElement row in AudioContentJson.Array(root, "subGroups"))
        {
            if (!AudioContentJson.Enum(row, "subGroup", file, out SFXSubGroup subGroup)) continue;
            if (subGroups.Contains(subGroup))
            {
                Lumberjack.E(AudioContentJson.Tag, file, ": duplicate subgroup ", subGroup, "; the first is kept");
                continue;
            }
            subGroups.Add(subGroup);
            velkSettings.Add(new VelkSettings
            {
                Volume = AudioContentJson.Float(row, "volume", 1f),
                velkGain = AudioContentJson.Float(row, "velkGain", 0f),
                velkNear = AudioContentJson.Float(row, "velkNear", 0f),
                velkFar = AudioContentJson.Float(row, "velkFar", 1000f),
                additionalSettings = new VelkAdditionalSettings
                {
                    enableSpatialization = AudioContentJson.Bool(row, "enableSpatialization", true),
                    enableReflections = AudioContentJson.Bool(row, "enableReflections", true),
                },
            });
        }
        global.SubGroups = [.. subGroups];
        global.VelkSettings = [.. velkSettings];

        var clips = new List<SFXClipSetting>();
        // Keys accepted so far, used to find a second row with the same four parts.
        var keys = new HashSet<SFXManager.ClipHashObject>();
        foreach (JsonElement row in AudioContentJson.Array(root, "clips"))
        {
            // All four parts of the key must be readable, or the row is skipped. Whether the group
            // and subgroup were configured above is not checked here; if they were not,
            // SFXManager.GetVolume logs it and returns null when the clip is played.
            if (!AudioContentJson.Enum(row, "group", file, out SFXGroup group)
                || !AudioContentJson.Enum(row, "subGroup", file, out SFXSubGroup subGroup)
                || !AudioContentJson.Enum(row, "event", file, out SFXEventType eventType)
                || !AudioContentJson.Enum(row, "source", file, out SFXSourceObject sourceObject))
                continue;
            if (!keys.Add(new SFXManager.ClipHashObject(group, subGroup, sourceObject, eventType)))
            {
                Lumberjack.E(AudioContentJson.Tag, file, ": duplicate key ", group, " ", subGroup, " ", sourceObject, " ", eventType, "; the first is kept");
                continue;
            }
            AudioClip? clip = AudioClipTable.Get(AudioContentJson.String(row, "clip"));
            if (clip is null)
            {
                // Gives the key back, so a later row can still supply it. If the first row for a
                // key has no clip and the second has one, the second is kept and not reported as a
                // duplicate.
                keys.Remove(new SFXManager.ClipHashObject(group, subGroup, sourceObject, eventType));
                Lumberjack.E(AudioContentJson.Tag, file, ": no clip for ", group, " ", subGroup, " ", sourceObject, " ", eventType, "; entry skipped");
                continue;
            }
            clips.Add(new SFXClipSetting
            {
                Group = group,
                SubGroup = subGroup,
                EventType = eventType,
                SourceObject = sourceObject,
                Clip = clip,
                Volume = AudioContentJson.Float(row, "volume", 1f),
                Loop = AudioContentJson.Bool(row, "loop", false),
            });
        }
        settings.Clips = [.. clips];
    }

    /// <summary>
    /// The fallbacks repeat the field defaults of the two settings classes, so a missing value acts
    /// like an untouched field; change both places together. Fields not listed here, such as mute
    /// and spread, stay at their class defaults.
    /// </summary>
    private static AudioSourceSettings ReadSourceSettings(JsonElement row) => new()
    {
        Volume = AudioContentJson.Float(row, "volume", 1f),
        spatialize = AudioContentJson.Bool(row, "spatialize", true),
        loopFadeTime = AudioContentJson.Float(row, "loopFadeTime", 0.1f),
        priority = AudioContentJson.Int(row, "priority", 128),
        pitch = AudioContentJson.Float(row, "pitch", 1f),
        additionalSettings = new AudioSourceAdditionalSettings
        {
            spatialBlend = AudioContentJson.Float(row, "spatialBlend", 1f),
            distanceMin = AudioContentJson.Float(row, "distanceMin", 1f),
            distanceMax = AudioContentJson.Float(row, "distanceMax", 100f),
        },
    };

    /// <summary>Forgets the built templates (tests point the assets folder elsewhere).</summary>
    public static void Reset() => Built.Clear();
}
