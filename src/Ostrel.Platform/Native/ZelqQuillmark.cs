using System.Collections.Concurrent;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Native;

/// <summary>
/// The analytics logger behind its C entry points. Each handle names a logger (<see cref="QuillmarkBatchStore"/>):
/// events join an open batch in its folder, a flush closes the batch, an upload posts the closed ones to the
/// service and deletes what it accepted. A zero handle is never handed out.
/// </summary>
public static class ZelqQuillmark
{
    private static readonly ConcurrentDictionary<nint, QuillmarkBatchStore> Loggers = new();
    private static readonly Lazy<nint> SharedLogger = new(create_quillmark);
    private static long lastHandle;

    /// <summary>Raised for every event after it was taken (event name, extras as JSON).</summary>
    public static event Action<string, string>? EventLogged;

    /// <summary>The address of the process's own logger, as the phone side hands it out.</summary>
    public static nint SharedLoggerAddress => SharedLogger.Value;

    public static nint create_quillmark() => Register(new QuillmarkBatchStore());

    /// <summary>A second handle on the logger at the address; 0 for an unknown address.</summary>
    public static nint duplicate_quillmark(nint address) =>
        Loggers.TryGetValue(address, out QuillmarkBatchStore? store) ? Register(store) : 0;

    public static void delete_quillmark(nint handle) => Loggers.TryRemove(handle, out _);

    public static void quillmark_log_event(nint handle, string eventName, string extrasJson, string extraKeys)
    {
        QuillmarkBatchStore? store = Find(handle, "log " + eventName);
        if (store != null && store.Log(eventName, extrasJson))
        {
            EventLogged?.Invoke(eventName, extrasJson);
        }
    }

    /// <summary>The same with the extras as UTF-8 JSON, as the app's own wrapper hands them over.</summary>
    public static void quillmark_log_event_utf8(nint handle, string eventName, ReadOnlySpan<byte> extrasJson)
    {
        QuillmarkBatchStore? store = Find(handle, "log " + eventName);
        if (store != null && store.Log(eventName, extrasJson) && EventLogged is { } logged)
        {
            logged(eventName, System.Text.Encoding.UTF8.GetString(extrasJson));
        }
    }

    public static void quillmark_log_event_with_ts(nint handle, string eventName, string extrasJson, string extraKeys, long timeMs)
    {
        QuillmarkBatchStore? store = Find(handle, "log " + eventName);
        if (store != null && store.Log(eventName, extrasJson, timeMs))
        {
            EventLogged?.Invoke(eventName, extrasJson);
        }
    }

    /// <summary>Uses the folder from now on and sends what earlier runs left there.</summary>
    public static void quillmark_resume_uploading(nint handle, string path)
    {
        QuillmarkBatchStore? store = Find(handle, "resume");
        if (store != null)
        {
            store.Resume(path);
            store.Upload();
        }
    }

    public static void quillmark_flush(nint handle) => Find(handle, "flush")?.Flush();

    /// <summary>Posts every closed batch; returns when the upload has finished or given up.</summary>
    public static void quillmark_kick_off_upload(nint handle) => Find(handle, "upload")?.Upload();

    public static void quillmark_update_properties_provider(nint handle, string appVersion, string userId, string deviceId) =>
        Find(handle, "properties")?.UpdateProperties(appVersion, userId, deviceId);

    /// <summary>Closes the batch of the previous user, so that no batch mixes two users.</summary>
    public static void quillmark_on_switch_user_id(nint handle) => Find(handle, "switch user")?.Flush();

    public static void quillmark_update_talvio_instance(nint handle, nint appToken, string hostUrl, nint talvioService)
    {
        // Uploads go through the app's one HTTP set-up; there is no separate stack to hand over.
    }

    /// <summary>The logger behind a handle (tests and benchmarks).</summary>
    public static QuillmarkBatchStore? StoreOf(nint handle) => Loggers.GetValueOrDefault(handle);

    private static nint Register(QuillmarkBatchStore store)
    {
        nint handle = (nint)Interlocked.Increment(ref lastHandle);
        Loggers[handle] = store;
        return handle;
    }

    private static QuillmarkBatchStore? Find(nint handle, string what)
    {
        if (Loggers.TryGetValue(handle, out QuillmarkBatchStore? store))
        {
            return store;
        }
        AndroidLog.__android_log_write(6, "Ostrel", "[Quillmark] " + what + " on an invalid handle");
        return null;
    }
}
