using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Ostrel.Platform.Http;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Native;

/// <summary>
/// One analytics logger's batches on disk. A batch is a file in the logger's folder: a first line with the
/// properties it was stamped with ({"app_version","user_id","device_id"}), then one line per event
/// ({"time_ms","name","extras"}). The batch being filled ends in ".open"; a flush renames it to ".batch".
/// An upload posts each closed batch, oldest first, to the service's analytics path and deletes it once the
/// service has answered; a refused, failed or slow upload keeps it for the next one. Closed batches are held
/// to <see cref="MaxStoredBytes"/>, the oldest dropped first.
/// </summary>
public sealed class QuillmarkBatchStore
{
    public const string FolderName = "quillmark";
    public const string UploadPath = "/analytics/batch";
    public const string OpenSuffix = ".open";
    public const string ClosedSuffix = ".batch";
    public const long MaxStoredBytes = 5 * 1024 * 1024;

    [ThreadStatic]
    private static ArrayBufferWriter<byte>? lineBuffer;

    [ThreadStatic]
    private static Utf8JsonWriter? lineWriter;

    private static long lastBatchSequence;

    private readonly object gate = new();
    private readonly object uploadGate = new();
    private string? folder;
    private FileStream? openBatch;
    private string? openBatchPath;
    private string appVersion = "";
    private string userId = "";
    private string deviceId = "";
    private bool writeFailureReported;
    private bool missingServiceReported;

    public QuillmarkBatchStore()
    {
        // The open batch is buffered: hand what it holds to the file system when the process ends, so the next run sends it.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => WriteOutOpenBatch();
    }

    /// <summary>The clock events are stamped with, in epoch milliseconds.</summary>
    public Func<long> EpochMilliseconds { get; set; } = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The logger's folder; the store folder's "quillmark" until a resume names another.</summary>
    public string Folder
    {
        get
        {
            lock (gate)
            {
                return folder ??= Path.Combine(StoreFolder.Path, FolderName);
            }
        }
    }

    /// <summary>Takes one event; false when its extras are not one JSON value or it could not be stored.</summary>
    public bool Log(string eventName, string extrasJson, long? timeMs = null) =>
        Log(eventName, Encoding.UTF8.GetBytes(string.IsNullOrEmpty(extrasJson) ? "{}" : extrasJson), timeMs);

    /// <summary>Takes one event whose extras are UTF-8 JSON; the span is not kept.</summary>
    public bool Log(string eventName, ReadOnlySpan<byte> extrasJson, long? timeMs = null)
    {
        ReadOnlySpan<byte> line;
        try
        {
            line = BuildLine(eventName, extrasJson.IsEmpty ? "{}"u8 : extrasJson, timeMs ?? EpochMilliseconds());
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            AndroidLog.__android_log_write(6, "Ostrel", "[Quillmark] event " + eventName + " has malformed extras: " + e.Message);
            return false;
        }
        lock (gate)
        {
            FileStream? stream = EnsureOpenBatch();
            if (stream == null)
            {
                return false;
            }
            try
            {
                stream.Write(line);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ReportWriteFailure(e);
                return false;
            }
        }
    }

    /// <summary>Stamps batches opened from now on; a batch already holding events is closed first.</summary>
    public void UpdateProperties(string appVersion, string userId, string deviceId)
    {
        lock (gate)
        {
            if (this.appVersion == (appVersion ?? "") && this.userId == (userId ?? "") && this.deviceId == (deviceId ?? ""))
            {
                return;
            }
            CloseOpenBatch();
            this.appVersion = appVersion ?? "";
            this.userId = userId ?? "";
            this.deviceId = deviceId ?? "";
        }
    }

    /// <summary>Closes the open batch, if it holds any event, so that the next upload sends it.</summary>
    public void Flush()
    {
        lock (gate)
        {
            CloseOpenBatch();
        }
        EnforceLimit();
    }

    /// <summary>Writes the open batch's buffer to its file without closing it.</summary>
    public void WriteOutOpenBatch()
    {
        lock (gate)
        {
            try
            {
                openBatch?.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                ReportWriteFailure(e);
            }
        }
    }

    /// <summary>Moves to the folder and closes what earlier runs left open there.</summary>
    public void Resume(string path)
    {
        lock (gate)
        {
            string target = Path.GetFullPath(path);
            if (folder != null && Path.GetFullPath(folder) != target)
            {
                CloseOpenBatch();
            }
            folder = target;
            try
            {
                Directory.CreateDirectory(target);
                foreach (string leftOver in Directory.GetFiles(target, "*" + OpenSuffix))
                {
                    if (leftOver != openBatchPath)
                    {
                        File.Move(leftOver, Path.ChangeExtension(leftOver, ClosedSuffix), overwrite: true);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ReportWriteFailure(e);
            }
        }
        EnforceLimit();
    }

    /// <summary>The closed batches waiting for upload, oldest first.</summary>
    public IReadOnlyList<string> ClosedBatches()
    {
        string current = Folder;
        try
        {
            string[] files = Directory.Exists(current) ? Directory.GetFiles(current, "*" + ClosedSuffix) : [];
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AndroidLog.__android_log_write(5, "Ostrel", "[Quillmark] cannot list batches: " + e.Message);
            return [];
        }
    }

    /// <summary>Posts every closed batch in order; stops at the first that is not taken. One upload at a time: a second waits for the first.</summary>
    public void Upload()
    {
        Monitor.Enter(uploadGate);
        try
        {
            Uri? target = ServiceSettings.Resolve(UploadPath);
            if (target == null)
            {
                if (!missingServiceReported)
                {
                    missingServiceReported = true;
                    AndroidLog.__android_log_write(5, "Ostrel", "[Quillmark] no service is configured; batches wait");
                }
                return;
            }
            foreach (string batch in ClosedBatches())
            {
                if (!UploadOne(target, batch))
                {
                    return;
                }
            }
        }
        finally
        {
            Monitor.Exit(uploadGate);
        }
    }

    private bool UploadOne(Uri target, string batch)
    {
        byte[]? body = ReadBatchBody(batch);
        if (body == null)
        {
            DeleteQuietly(batch);
            return true;
        }
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, target) { Content = new ByteArrayContent(body) };
                request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                using HttpResponseMessage response = ServiceHttp.Client.Send(request);
                if (!response.IsSuccessStatusCode)
                {
                    AndroidLog.__android_log_write(5, "Ostrel", "[Quillmark] upload refused (" + (int)response.StatusCode + "); " + Path.GetFileName(batch) + " kept");
                    return false;
                }
                string answer = new StreamReader(response.Content.ReadAsStream()).ReadToEnd();
                LogRejections(answer, batch);
                DeleteQuietly(batch);
                return true;
            }
            catch (HttpRequestException e) when (attempt == 1 && e.HttpRequestError is HttpRequestError.ResponseEnded or HttpRequestError.Unknown or HttpRequestError.InvalidResponse)
            {
                // A kept-alive connection the service had already closed: one fresh attempt.
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
            {
                AndroidLog.__android_log_write(5, "Ostrel", "[Quillmark] upload failed: " + e.Message + (e.InnerException is { } inner ? " (" + inner.Message + ")" : "")
                    + "; " + Path.GetFileName(batch) + " kept");
                return false;
            }
        }
    }

    private static void LogRejections(string answer, string batch)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(answer);
            if (document.RootElement.TryGetProperty("rejected", out JsonElement rejected) && rejected.TryGetInt32(out int count) && count > 0)
            {
                AndroidLog.__android_log_write(5, "Ostrel", "[Quillmark] the service rejected " + count + " events of " + Path.GetFileName(batch));
            }
        }
        catch (JsonException)
        {
            AndroidLog.__android_log_write(5, "Ostrel", "[Quillmark] unreadable upload answer for " + Path.GetFileName(batch));
        }
    }

    /// <summary>The upload body of a batch file, or null (warned) when the file is unreadable or malformed.</summary>
    private static byte[]? ReadBatchBody(string batch)
    {
        try
        {
            string[] lines = File.ReadAllLines(batch);
            if (lines.Length == 0)
            {
                throw new JsonException("empty batch");
            }
            using JsonDocument header = JsonDocument.Parse(lines[0]);
            var output = new ArrayBufferWriter<byte>(Math.Max(256, (int)Math.Min(new FileInfo(batch).Length + 256, int.MaxValue)));
            using (var writer = new Utf8JsonWriter(output))
            {
                writer.WriteStartObject();
                writer.WriteString("app_version", header.RootElement.GetProperty("app_version").GetString());
                writer.WriteString("user_id", header.RootElement.GetProperty("user_id").GetString());
                writer.WriteString("device_id", header.RootElement.GetProperty("device_id").GetString());
                writer.WriteStartArray("events");
                for (int i = 1; i < lines.Length; i++)
                {
                    if (lines[i].Length > 0)
                    {
                        // Validated when the event was taken; checked again, as the file may have been cut.
                        writer.WriteRawValue(lines[i]);
                    }
                }
                writer.WriteEndArray();
                writer.WriteEndObject();
            }
            return output.WrittenSpan.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            AndroidLog.__android_log_write(5, "Ostrel", "[Quillmark] dropped unreadable batch " + Path.GetFileName(batch) + ": " + e.Message);
            return null;
        }
    }

    private void EnforceLimit()
    {
        IReadOnlyList<string> batches = ClosedBatches();
        long total = 0;
        var sizes = new long[batches.Count];
        for (int i = 0; i < batches.Count; i++)
        {
            sizes[i] = SizeOf(batches[i]);
            total += sizes[i];
        }
        for (int i = 0; i < batches.Count && total > MaxStoredBytes; i++)
        {
            AndroidLog.__android_log_write(5, "Ostrel", "[Quillmark] over " + MaxStoredBytes + " bytes of batches; dropped the oldest, " + Path.GetFileName(batches[i]));
            DeleteQuietly(batches[i]);
            total -= sizes[i];
        }
    }

    private static long SizeOf(string file)
    {
        try
        {
            return new FileInfo(file).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private FileStream? EnsureOpenBatch()
    {
        if (openBatch != null)
        {
            return openBatch;
        }
        string current = folder ??= Path.Combine(StoreFolder.Path, FolderName);
        try
        {
            Directory.CreateDirectory(current);
            long sequence = Interlocked.Increment(ref lastBatchSequence);
            string name = EpochMilliseconds().ToString("D13", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId.ToString("D7", CultureInfo.InvariantCulture)
                + "-" + sequence.ToString("D6", CultureInfo.InvariantCulture) + OpenSuffix;
            string path = Path.Combine(current, name);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 64 * 1024 };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            var stream = new FileStream(path, options);
            stream.Write(BuildHeader());
            openBatch = stream;
            openBatchPath = path;
            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteFailure(e);
            return null;
        }
    }

    private void CloseOpenBatch()
    {
        FileStream? stream = openBatch;
        string? path = openBatchPath;
        openBatch = null;
        openBatchPath = null;
        if (stream == null || path == null)
        {
            return;
        }
        try
        {
            stream.Dispose();
            File.Move(path, Path.ChangeExtension(path, ClosedSuffix), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteFailure(e);
        }
    }

    private void ReportWriteFailure(Exception e)
    {
        if (!writeFailureReported)
        {
            writeFailureReported = true;
            AndroidLog.__android_log_write(6, "Ostrel", "[Quillmark] cannot store events in " + folder + ": " + e.Message);
        }
    }

    private byte[] BuildHeader()
    {
        var output = new ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(output))
        {
            writer.WriteStartObject();
            writer.WriteString("app_version", appVersion);
            writer.WriteString("user_id", userId);
            writer.WriteString("device_id", deviceId);
            writer.WriteEndObject();
        }
        output.Write("\n"u8);
        return output.WrittenSpan.ToArray();
    }

    /// <summary>The event's line in this thread's buffer, valid until the thread builds the next one.</summary>
    private static ReadOnlySpan<byte> BuildLine(string eventName, ReadOnlySpan<byte> extrasJson, long timeMs)
    {
        ArrayBufferWriter<byte> output = lineBuffer ??= new ArrayBufferWriter<byte>(1024);
        output.ResetWrittenCount();
        Utf8JsonWriter writer = lineWriter ??= new Utf8JsonWriter(output);
        writer.Reset(output);
        try
        {
            writer.WriteStartObject();
            writer.WriteNumber("time_ms"u8, timeMs);
            writer.WriteString("name"u8, eventName);
            writer.WritePropertyName("extras"u8);
            writer.WriteRawValue(extrasJson);
            writer.WriteEndObject();
            writer.Flush();
        }
        catch
        {
            // A failed write leaves the writer mid-object: start the next line with a fresh one.
            lineWriter = null;
            throw;
        }
        output.Write("\n"u8);
        return output.WrittenSpan;
    }

    private static void DeleteQuietly(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AndroidLog.__android_log_write(5, "Ostrel", "[Quillmark] cannot delete " + Path.GetFileName(file) + ": " + e.Message);
        }
    }
}
