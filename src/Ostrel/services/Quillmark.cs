using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Ostrel.Foundation;
using Ostrel.Platform.Native;

namespace Ostrel.Services;

/// <summary>Wraps the native analytics logger: serialises each event's extras as one JSON object.</summary>
public sealed class Quillmark : IQuillmark
{
    private static readonly Lazy<Quillmark> SharedInstance = new(() => new Quillmark(ZelqQuillmark.create_quillmark()));

    private readonly nint handle;

    public Quillmark(nint handle)
    {
        this.handle = handle;
    }

    public static Quillmark Instance => SharedInstance.Value;

    public void LogEvent(string eventName, string extra) =>
        ZelqQuillmark.quillmark_log_event(handle, eventName, extra, "");

    public void LogEvent(string eventName, IReadOnlyDictionary<string, object?> extras) =>
        ZelqQuillmark.quillmark_log_event(handle, eventName, ToJson(extras), "");

    /// <summary>Texts as strings, booleans, numbers, lists of texts as arrays; anything else as its text.</summary>
    public static string ToJson(IReadOnlyDictionary<string, object?> extras)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, object?> extra in extras)
            {
                writer.WritePropertyName(extra.Key);
                WriteValue(writer, extra.Value);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case int or long or short or byte or uint or ulong or ushort or sbyte:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case float single when float.IsFinite(single):
                writer.WriteNumberValue(single);
                break;
            case double number when double.IsFinite(number):
                writer.WriteNumberValue(number);
                break;
            case IEnumerable sequence:
                writer.WriteStartArray();
                foreach (object? item in sequence)
                {
                    WriteValue(writer, item);
                }
                writer.WriteEndArray();
                break;
            default:
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
