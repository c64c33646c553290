/*
 * Parses audio content text and reads single properties from it without throwing on a wrong shape.
 * Each reader first checks that the element is an object, because TryGetProperty throws on other
 * kinds, and then checks the value's kind. Parse hands its document to the caller, who disposes
 * it; elements read from it are usable only until then.
 */
using System.Text.Json;
using Ostrel.Foundation;

namespace Ostrel.Audio;

/// <summary>Lenient readers for the audio content files: a missing or mistyped value gives the default.</summary>
internal static class AudioContentJson
{
    public const string Tag = "AudioContent";

    public static JsonDocument? Parse(string? text, string file)
    {
        // Missing text gives null without a log entry; only malformed JSON is logged here.
        if (text is null) return null;
        try
        {
            return JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Lumberjack.E(Tag, "Cannot read ", file, ": ", e.Message);
            return null;
        }
    }

    /// <summary>
    /// The finite check matters because a number too large for a float, such as 1e39, can be read
    /// as infinity; it gives the fallback instead.
    /// </summary>
    public static float Float(JsonElement element, string name, float fallback) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out JsonElement value)
        && value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f) ? f : fallback;

    /// <summary>
    /// Fractions such as 1.5 and numbers beyond the 32-bit range give the fallback; nothing is
    /// rounded or clamped.
    /// </summary>
    public static int Int(JsonElement element, string name, int fallback) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out JsonElement value)
        && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) ? i : fallback;

    public static bool Bool(JsonElement element, string name, bool fallback)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(name, out JsonElement value)) return fallback;
        // Only the JSON literals count; the string "true" or the number 1 gives the fallback.
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => fallback,
        };
    }

    public static string? String(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;

    /// <summary>
    /// Enumerate the result before the document is disposed, since the items are read from it on
    /// demand.
    /// </summary>
    public static IEnumerable<JsonElement> Array(JsonElement element, string name) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.Array
            ? value.EnumerateArray()
            : [];

    /// <summary>The enumeration member named exactly by the value; false (logged with <paramref name="context"/>) otherwise.</summary>
    public static bool Enum<T>(JsonElement element, string name, string context, out T result) where T : struct, System.Enum
    {
        string? text = String(element, name);
        // Names are compared before parsing because Enum.Parse alone would also accept numeric
        // text such as "2" or a comma-separated list. System.Enum is spelled out since Enum here
        // means this method.
        if (text is not null && System.Enum.GetNames<T>().Contains(text, StringComparer.Ordinal))
        {
            result = System.Enum.Parse<T>(text);
            return true;
        }
        Lumberjack.E(Tag, context, ": unknown ", typeof(T).Name, " \"", text ?? "<missing>", "\"; entry skipped");
        result = default;
        return false;
    }
}
