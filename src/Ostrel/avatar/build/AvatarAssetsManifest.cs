/*
 * Turns the JSON catalogue into part lists, colours and head blend groups, and back into text.
 * Parse deserializes with JsonOptions and then runs FindNullList, so a caller gets either a
 * manifest whose lists are all present or null with a cause. HeadBlendGroupsMap is built from
 * headBlendGroups on first read and then kept, so later changes to the array do not reach it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Avatar;

/// <summary>The bundle's catalogue manifest "avatar_assets.json": part lists, colour lists and the head's blend groups.</summary>
public sealed class AvatarAssetsManifest
{
    public const string AVATAR_ASSETS_MANIFEST = "avatar_assets.json";

    /// <summary>
    /// RespectNullableAnnotations makes a JSON null in a non-nullable member a JsonException, which
    /// Parse turns into its error text. ToJson uses the same options, so its output has the form
    /// Parse expects.
    /// </summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        RespectNullableAnnotations = true,
    };

    /// <summary>
    /// JsonRequired makes a missing key an error even though the field has a default; a bundle with
    /// no such parts must still write an empty list.
    /// </summary>
    [JsonInclude, JsonRequired]
    public AvatarPartDescription[] upperLips = [];

    [JsonInclude, JsonRequired]
    public AvatarPartDescription[] lowerLips = [];

    [JsonInclude, JsonRequired]
    public AvatarPartDescription[] eyes = [];

    [JsonInclude, JsonRequired]
    public AvatarPartDescription[] eyebrows = [];

    [JsonInclude, JsonRequired]
    public AvatarPartDescription[] hairs = [];

    [JsonInclude, JsonRequired]
    public AvatarPartDescription[] beards = [];

    [JsonInclude, JsonRequired]
    public AvatarPartDescription[] glasses = [];

    [JsonInclude, JsonRequired]
    public AvatarColors colors = new();

    /// <summary>
    /// Declared nullable, so a JSON null gets past the deserializer and is rejected only by
    /// FindNullList.
    /// </summary>
    [JsonInclude, JsonRequired]
    public BlendGroup[]? headBlendGroups;

    private Dictionary<AvatarBlendGroupType, BlendGroup>? headBlendGroupsMap;

    [JsonIgnore]
    public Dictionary<AvatarBlendGroupType, BlendGroup>? HeadBlendGroupsMap
    {
        get
        {
            GenerateBlendGroupMap();
            return headBlendGroupsMap;
        }
    }

    /// <summary>The manifest in a JSON text; null with the cause when it is not JSON, lacks a key or holds a null list.</summary>
    public static AvatarAssetsManifest? Parse(string json, out string? error)
    {
        try
        {
            AvatarAssetsManifest? manifest = JsonSerializer.Deserialize<AvatarAssetsManifest>(json, JsonOptions);
            // The text "null" is valid JSON and deserializes to a null manifest, so it needs a
            // message of its own.
            error = manifest is null ? "the manifest is null" : manifest.FindNullList();
            return error is null ? manifest : null;
        }
        catch (JsonException failure)
        {
            error = failure.Message;
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>A duplicate group keeps its first record (logged).</summary>
    private void GenerateBlendGroupMap()
    {
        // With no groups nothing is cached, so a read after headBlendGroups has been set still
        // builds the map.
        if (headBlendGroupsMap is not null || headBlendGroups is null)
        {
            return;
        }

        var map = new Dictionary<AvatarBlendGroupType, BlendGroup>(AvatarBlendGroupTypeComparer.Instance);
        foreach (BlendGroup group in headBlendGroups)
        {
            if (!map.TryAdd(group.groupType, group))
            {
                LW.LogError("Duplicate head blend group {0} in assets description", group.groupType);
            }
        }

        headBlendGroupsMap = map;
    }

    private string? FindNullList()
    {
        (string Name, object? List)[] lists =
        [
            ("upperLips", upperLips), ("lowerLips", lowerLips), ("eyes", eyes), ("eyebrows", eyebrows), ("hairs", hairs),
            ("beards", beards), ("glasses", glasses), ("colors", colors), ("headBlendGroups", headBlendGroups),
        ];
        // colors is among these entries, so a null colors object ends the method before the second
        // table reads its members.
        foreach ((string name, object? list) in lists)
        {
            if (list is null)
            {
                return $"\"{name}\" is null";
            }
        }

        (string Name, object? List)[] colorLists =
        [
            ("HAIR", colors.HAIR), ("SKIN", colors.SKIN), ("EYE_IRIS", colors.EYE_IRIS), ("GLASSES", colors.GLASSES),
            ("TSHIRT", colors.TSHIRT), ("LIP", colors.LIP),
        ];
        foreach ((string name, object? list) in colorLists)
        {
            if (list is null)
            {
                return $"\"colors.{name}\" is null";
            }
        }

        return null;
    }
}
