using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Ostrel.Foundation;
using Ostrel.Platform.Java;
using Ostrel.Platform.Native;

namespace Ostrel.Services;

/// <summary>
/// Wraps the native analytics logger: serialises each event's extras as one JSON object, switches the
/// logger between users and stamps its batches with the app version, the user and the device.
/// </summary>
public sealed class Quillmark : IQuillmark
{
    public const string FOLDER_NAME = "quillmark";

    private static readonly Lazy<Quillmark> SharedInstance = new(Create);

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? jsonBuffer;

    [ThreadStatic]
    private static Utf8JsonWriter? jsonWriter;

    private readonly nint handle;

    public Quillmark(nint handle)
    {
        this.handle = handle;
    }

    /// <summary>On first use: the Java side's native logger, working in the store's "quillmark" folder, resuming earlier uploads.</summary>
    public static Quillmark Instance => SharedInstance.Value;

    public nint Handle => handle;

    public void AfterLogin(string? userId) => OnSwitchSession(userId ?? "");

    public void BeforeLogout() => OnSwitchSession("");

    /// <summary>Closes the open batch so that the next upload sends it.</summary>
    public void Flush() => ZelqQuillmark.quillmark_flush(handle);

    /// <summary>Posts the closed batches; returns when done or given up.</summary>
    public void KickOffUpload() => ZelqQuillmark.quillmark_kick_off_upload(handle);

    private void OnSwitchSession(string userId)
    {
        ZelqQuillmark.quillmark_on_switch_user_id(handle);
        ZelqQuillmark.quillmark_update_properties_provider(handle, Metadata.GetAppVersion() ?? "", userId, Metadata.GetDeviceId() ?? "");
    }

    private static Quillmark Create()
    {
        long address;
        using (var java = new JavaClass(AndroidSide.QuillmarkClass))
        {
            address = java.CallStatic<long>("singletonGetNativeQuillmark");
        }
        var quillmark = new Quillmark(ZelqQuillmark.duplicate_quillmark((nint)address));
        // Batches from before sign-in still say which device and version they came from.
        ZelqQuillmark.quillmark_update_properties_provider(quillmark.handle, Metadata.GetAppVersion() ?? "", "", Metadata.GetDeviceId() ?? "");
        string folder;
        try
        {
            folder = LocalStorage.GetSubFolder(FOLDER_NAME, 0);
        }
        catch (IOException e)
        {
            Lumberjack.E("Quillmark", "no folder for analytics batches: ", e);
            return quillmark;
        }
        nint handle = quillmark.handle;
        DefaultBackgroundExecutor.Instance.Submit(() => ZelqQuillmark.quillmark_resume_uploading(handle, folder));
        return quillmark;
    }

    public void LogEvent(string eventName, string extra) =>
        ZelqQuillmark.quillmark_log_event(handle, eventName, extra, "");

    /// <summary>Serialises into this thread's buffer and hands the bytes over; the map is not kept.</summary>
    public void LogEvent(string eventName, IReadOnlyDictionary<string, object?> extras)
    {
        ArrayBufferWriter<byte> output = jsonBuffer ??= new ArrayBufferWriter<byte>(1024);
        output.ResetWrittenCount();
        Utf8JsonWriter writer = jsonWriter ??= new Utf8JsonWriter(output);
        writer.Reset(output);
        try
        {
            WriteObject(writer, extras);
        }
        catch
        {
            jsonWriter = null;
            throw;
        }
        ZelqQuillmark.quillmark_log_event_utf8(handle, eventName, output.WrittenSpan);
    }

    /// <summary>Texts as strings, booleans, numbers, lists of texts as arrays; anything else as its text.</summary>
    public static string ToJson(IReadOnlyDictionary<string, object?> extras)
    {
        var output = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(output))
        {
            WriteObject(writer, extras);
        }
        return Encoding.UTF8.GetString(output.WrittenSpan);
    }

    private static void WriteObject(Utf8JsonWriter writer, IReadOnlyDictionary<string, object?> extras)
    {
        writer.WriteStartObject();
        foreach (KeyValuePair<string, object?> extra in extras)
        {
            writer.WritePropertyName(extra.Key);
            WriteValue(writer, extra.Value);
        }
        writer.WriteEndObject();
        writer.Flush();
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
