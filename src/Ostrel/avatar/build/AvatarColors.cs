/*
 * Deserialises the colour lists by field name: JsonInclude opts the fields in to System.Text.Json,
 * and JsonRequired makes a missing key throw a JsonException, so the empty defaults matter to
 * instances built in code.
 */
using System.Text.Json.Serialization;

namespace Ostrel.Avatar;

/// <summary>The manifest's six colour lists.</summary>
public sealed class AvatarColors
{
    [JsonInclude, JsonRequired]
    public AvatarPartDescription[] HAIR = [];

    [JsonInclude, JsonRequired]
    public AvatarPartDescription[] SKIN = [];

    [JsonInclude, JsonRequired]
    public AvatarPartDescription[] EYE_IRIS = [];

    [JsonInclude, JsonRequired]
    public AvatarPartDescription[] GLASSES = [];

    [JsonInclude, JsonRequired]
    public AvatarPartDescription[] TSHIRT = [];

    [JsonInclude, JsonRequired]
    public AvatarPartDescription[] LIP = [];
}
