/*
 * Turns a variables dictionary into JSON text by a recursive walk. ToJson opens a writer over a
 * memory stream, WriteObject emits each field in enumeration order, and WriteValue picks the JSON
 * form from the value's runtime type. Input objects, maps and lists lead back into the same two
 * methods, so nesting can be of mixed kinds.
 */
using System.Collections;
using System.Text.Json;

namespace Ostrel.Services;

/// <summary>Turns an operation's variables into the JSON object text the service reads.</summary>
public static class GraphQLVariables
{
    public static string ToJson(IReadOnlyDictionary<string, object?> variables)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so it must be disposed, and thereby flushed, before the
        // stream is read.
        using (var writer = new Utf8JsonWriter(stream))
        {
            WriteObject(writer, variables);
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteObject(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        writer.WriteStartObject();
        foreach ((string key, object? value) in fields)
        {
            writer.WritePropertyName(key);
            WriteValue(writer, value);
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        // Case order matters: strings and maps are enumerable too, so they must be matched before
        // the list case.
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case IGraphQLInputObject input:
                WriteObject(writer, input.GetFields());
                break;
            // Enums go out as member names, not numbers.
            case Enum e:
                writer.WriteStringValue(e.ToString());
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case IReadOnlyDictionary<string, object?> map:
                WriteObject(writer, map);
                break;
            case JsonElement element:
                element.WriteTo(writer);
                break;
            case IEnumerable list:
                writer.WriteStartArray();
                foreach (object? item in list)
                {
                    WriteValue(writer, item);
                }
                writer.WriteEndArray();
                break;
            default:
                // Numbers and other remaining types are serialized by their runtime type.
                JsonSerializer.Serialize(writer, value, value.GetType());
                break;
        }
    }
}
