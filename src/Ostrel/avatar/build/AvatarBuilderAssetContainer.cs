/*
 * Turns one manifest list into a catalogue that can be read by id or by position. Init walks the
 * list and has ReadEntry load the template and ReadProperty convert the properties; one failure
 * drops that entry but not the list. The dictionary and the index array are filled together, so
 * they hold the same ids. Init must run before the lookups find anything, though they also work on
 * a default struct.
 */
using System.Globalization;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>One catalogue: entries by id, and the ids of the active entries in manifest order (the catalogue index).</summary>
public struct AvatarBuilderAssetContainer
{
    public Dictionary<int, AvatarBuilderAsset> idToBlob;
    /// <summary>
    /// Inverse of the entries' index field: the entry whose id is at position i has index i.
    /// </summary>
    public int[] indexToId;

    /// <summary>
    /// A default struct has a null array, which counts as an empty catalogue.
    /// </summary>
    public readonly int Length => indexToId?.Length ?? 0;

    /// <summary>
    /// Fills the catalogue from its manifest list. An entry whose template, asset, colour or boolean cannot be read is
    /// skipped whole (logged); of two entries with one id the first stays.
    /// </summary>
    public void Init(IAvatarAssetSource bundle, AvatarPartDescription[] descriptions)
    {
        idToBlob = new Dictionary<int, AvatarBuilderAsset>();
        var ids = new List<int>();
        foreach (AvatarPartDescription description in descriptions)
        {
            if (description is null || !description.active)
            {
                continue;
            }

            AvatarBuilderAsset? entry = ReadEntry(bundle, description);
            if (entry is null)
            {
                continue;
            }

            // Tested after reading, so an unreadable entry does not reserve its id: if the first
            // of two entries with id 5 lacks its template, the second is taken.
            if (idToBlob.ContainsKey(description.id))
            {
                LW.LogError("Found duplicate ID in assets description");
                continue;
            }

            ids.Add(description.id);
            // Counts accepted entries, not manifest positions. With id 7 active, 3 inactive and 9
            // active, indexToId is [7, 9] and entry 9 has index 1.
            entry.index = ids.Count - 1;
            idToBlob[description.id] = entry;
        }

        indexToId = ids.ToArray();
    }

    public readonly AvatarBuilderAsset? Get(int id) => idToBlob is not null && idToBlob.TryGetValue(id, out AvatarBuilderAsset? entry) ? entry : null;

    /// <summary>The id at a catalogue index; an index outside [0, count) gives the id at index 0 (0 for an empty catalogue).</summary>
    public readonly int IdAt(int index)
    {
        if (Length == 0)
        {
            return 0;
        }

        // The cast turns a negative index into a huge number, so one comparison covers both ends
        // of the range.
        return (uint)index < (uint)Length ? indexToId[index] : indexToId[0];
    }

    /// <summary>
    /// Splits the value from the highest byte down to red, green, blue and alpha. 0xFF8000FF gives
    /// 1, 128/255 (about 0.502), 0 and 1.
    /// </summary>
    public static Color HexToRGBA(uint value) => new(
        (value >> 24) / 255f,
        ((value >> 16) & 0xFF) / 255f,
        ((value >> 8) & 0xFF) / 255f,
        (value & 0xFF) / 255f);

    /// <summary>Reads 1 to 8 hexadecimal digits RRGGBBAA, right-aligned.</summary>
    public static bool TryParseHex(string text, out uint value)
    {
        value = 0;
        // The hex style refuses spaces, signs and a 0x prefix. Short text fills the low digits, so
        // "FF" becomes 0x000000FF, which is black with full alpha.
        return text is { Length: >= 1 and <= 8 } &&
            uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);
    }

    private static AvatarBuilderAsset? ReadEntry(IAvatarAssetSource bundle, AvatarPartDescription description)
    {
        var entry = new AvatarBuilderAsset();
        // An empty template name is valid and leaves the template null, as for an entry that
        // carries properties alone.
        if (!string.IsNullOrEmpty(description.template))
        {
            entry.template = bundle.LoadAsset(description.template, typeof(SceneNode)) as SceneNode;
            if (entry.template is null)
            {
                LW.LogError("Skipped entry {0}: template \"{1}\" not in the bundle", description.id, description.template);
                return null;
            }
        }

        foreach (AvatarPartProp prop in description.props ?? [])
        {
            if (prop is null)
            {
                continue;
            }

            string? problem = ReadProperty(bundle, prop, entry);
            if (problem is not null)
            {
                LW.LogError("Skipped entry {0}: property \"{1}\" {2}", description.id, prop.key, problem);
                return null;
            }
        }

        return entry;
    }

    /// <summary>
    /// Returns null on success, otherwise the end of the sentence that ReadEntry logs.
    /// </summary>
    private static string? ReadProperty(IAvatarAssetSource bundle, AvatarPartProp prop, AvatarBuilderAsset entry)
    {
        string value = prop.value ?? string.Empty;
        switch (prop.type)
        {
            case AvatarPropertyType.Color:
                if (!TryParseHex(value, out uint rgba))
                {
                    return $"has no colour \"{value}\"";
                }

                entry.props[prop.key] = HexToRGBA(rgba);
                return null;
            case AvatarPropertyType.Boolean:
                // Accepts "true" and "false" in any letter case.
                if (!bool.TryParse(value, out bool flag))
                {
                    return $"has no boolean \"{value}\"";
                }

                entry.props[prop.key] = flag;
                return null;
        }

        Type? assetType = AvatarPropertyType.AssetType(prop.type ?? string.Empty);
        if (assetType is null)
        {
            return $"has an unknown type \"{prop.type}\"";
        }

        // An empty asset name leaves the property out without an error, so GetProperty later
        // answers null. An empty colour or boolean, in contrast, fails above.
        if (value.Length == 0)
        {
            return null;
        }

        object? asset = bundle.LoadAsset(value, assetType);
        if (asset is null)
        {
            return $"names \"{value}\", which the bundle lacks";
        }

        // A key that occurs twice in one entry keeps its last value.
        entry.props[prop.key] = asset;
        return null;
    }
}
