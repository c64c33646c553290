/*
 * Maps broadcast statuses to and from JSON strings. Read sends string tokens through Parse, which
 * can also be called alone, and turns JSON null into the unknown value. Write uses the member
 * name, which Parse accepts back.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Services;

/// <summary>Reads a broadcast status by name; a name this app does not know is <see cref="VideoBroadcastStatus.__UnknownValue"/>.</summary>
public sealed class VideoBroadcastStatusConverter : JsonConverter<VideoBroadcastStatus>
{
    public override VideoBroadcastStatus Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return Parse(reader.GetString());
        }
        if (reader.TokenType == JsonTokenType.Null)
        {
            return VideoBroadcastStatus.__UnknownValue;
        }
        // Number tokens end here too, so a status sent as 2 fails instead of reading as LIVE.
        throw new JsonException("a broadcast status is a name");
    }

    public override void Write(Utf8JsonWriter writer, VideoBroadcastStatus value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());

    /// <summary>
    /// Enum.TryParse also takes numeric text, so a leading digit is refused first: "2" gives
    /// __UnknownValue, not LIVE. Case counts: "LIVE" matches, "live" does not.
    /// </summary>
    public static VideoBroadcastStatus Parse(string? name) =>
        !string.IsNullOrEmpty(name) && !char.IsDigit(name[0]) && Enum.TryParse(name, false, out VideoBroadcastStatus status) && Enum.IsDefined(status)
            ? status
            : VideoBroadcastStatus.__UnknownValue;
}
