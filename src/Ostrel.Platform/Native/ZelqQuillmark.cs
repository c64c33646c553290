using System.Text;
using System.Text.Json;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Native;

/// <summary>
/// The analytics logger: every logged event becomes one JSON line in "analytics-events.jsonl" in the
/// store folder: {"time_ms":…,"name":…,"extras":{…}}.
/// </summary>
public static class ZelqQuillmark
{
    public const string EventFileName = "analytics-events.jsonl";

    private static readonly object WriteLock = new();
    private static long lastHandle;

    /// <summary>Raised for every event after it was written (event name, extras as JSON).</summary>
    public static event Action<string, string>? EventLogged;

    public static nint create_quillmark() => (nint)Interlocked.Increment(ref lastHandle);

    public static void quillmark_log_event(nint handle, string eventName, string extrasJson, string extraKeys)
    {
        if (handle == 0)
        {
            AndroidLog.__android_log_write(6, "Ostrel", "[Quillmark] event " + eventName + " logged on an invalid handle");
            return;
        }
        string line;
        try
        {
            line = BuildLine(eventName, extrasJson);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            AndroidLog.__android_log_write(6, "Ostrel", "[Quillmark] event " + eventName + " has malformed extras: " + e.Message);
            return;
        }
        lock (WriteLock)
        {
            try
            {
                File.AppendAllText(StoreFolder.FileIn(EventFileName), line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AndroidLog.__android_log_write(6, "Ostrel", "[Quillmark] cannot write events: " + e.Message);
            }
        }
        EventLogged?.Invoke(eventName, extrasJson);
    }

    /// <summary>Events are written as they come; there is nothing to flush.</summary>
    public static void quillmark_flush(nint handle)
    {
    }

    private static string BuildLine(string eventName, string extrasJson)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteNumber("time_ms", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            writer.WriteString("name", eventName);
            writer.WritePropertyName("extras");
            writer.WriteRawValue(string.IsNullOrEmpty(extrasJson) ? "{}" : extrasJson);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
