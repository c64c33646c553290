/*
 * Carries one catalogue entry as JSON data; JsonInclude is needed because System.Text.Json ignores
 * fields by default.
 */
using System.Text.Json.Serialization;

namespace Ostrel.Avatar;

/// <summary>One catalogue entry of the manifest.</summary>
public sealed class AvatarPartDescription
{
    [JsonInclude]
    public string template = string.Empty;

    [JsonInclude]
    public int id;

    [JsonInclude]
    public bool active;

    [JsonInclude]
    public AvatarPartProp[] props = [];
}
