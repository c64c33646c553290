using System.Text.Json.Serialization;

namespace Ostrel.Avatar;

/// <summary>One property record of a catalogue entry: a value kind name, its key and its text.</summary>
public sealed class AvatarPartProp
{
    [JsonInclude]
    public string type = string.Empty;

    [JsonInclude]
    public string key = string.Empty;

    [JsonInclude]
    public string value = string.Empty;
}
