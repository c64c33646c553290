/*
 * Keeps one user's configuration both in memory and in a file named after the user id. The
 * constructor loads the stored file, so an earlier configuration is available before any fetch.
 * Update and UpdateWithTimeout post Fetch to the executor; it sends an authorised POST, verifies
 * the body through CvnConfigBuffer, writes the file and only then replaces the buffer in memory.
 * When a step reports failure, the buffer already held stays in use.
 */
using System.Globalization;
using System.Net.Http.Headers;
using Ostrel.Platform.Http;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Native;

/// <summary>
/// One user's remote configuration: fetches the buffer from the service on the serial executor, verifies it,
/// keeps it per user in the buffer folder (written atomically) and hands out the latest verified one.
/// </summary>
public sealed class MobileConfigNativeManager
{
    public const string FolderName = "mobileconfig";
    public const string FileSuffix = ".cfg";
    public const string ConfigPath = "/mobileconfig";

    private readonly nint executor;
    private readonly nint talvio;
    private readonly string folder;
    private readonly string userId;
    /// <summary>
    /// Guards latest, which Fetch replaces on the executor while other threads read it.
    /// </summary>
    private readonly object gate = new();
    private CvnConfigBuffer? latest;
    private int exposures;

    internal MobileConfigNativeManager(nint executor, string bufferFolder, nint talvio, string userId)
    {
        this.executor = executor;
        this.talvio = talvio;
        this.userId = userId;
        folder = Path.Combine(bufferFolder, FolderName);
        // Load builds its path from folder and userId, so it must come after both are set. No lock
        // is needed, since no other thread can hold this object yet.
        latest = Load();
    }

    public string UserId => userId;

    /// <summary>The latest verified buffer; null before the first successful fetch of this user.</summary>
    public CvnConfigBuffer? LatestBuffer
    {
        get
        {
            lock (gate)
            {
                return latest;
            }
        }
    }

    /// <summary>How many exposures were logged (the analytics side of exposure logging).</summary>
    public int Exposures => Volatile.Read(ref exposures);

    public void LogExposure(string? loggingId, string exposureType) => Interlocked.Increment(ref exposures);

    /// <summary>Fetches on the serial executor and waits up to the time-out; true when a verified buffer arrived in time.</summary>
    public bool UpdateWithTimeout(int timeoutMs)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!ZelqAsyncExecutor.post_to_simple_serial_executor(executor, () => done.TrySetResult(Fetch())))
        {
            return false;
        }
        // A time-out ends only the wait: the posted fetch still runs and may replace the buffer
        // later. Result is read only once the task has finished, so it cannot block. A timeoutMs
        // of -1 waits without limit.
        return done.Task.Wait(timeoutMs) && done.Task.Result;
    }

    /// <summary>Asks for a fetch without waiting.</summary>
    public void Update() => ZelqAsyncExecutor.post_to_simple_serial_executor(executor, () => Fetch());

    /// <summary>Deletes the stored buffers of all but the <paramref name="keep"/> most recently updated users.</summary>
    public void DeleteOldUsersData(int keep)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }
        // Newest files come first and the first keep of them are passed over: with five files and
        // keep 2, the three oldest go. A negative keep counts as 0 and deletes them all. Temporary
        // files end in ".tmp" and do not match the pattern.
        foreach (FileInfo old in new DirectoryInfo(folder).GetFiles("*" + FileSuffix)
            .OrderByDescending(f => f.LastWriteTimeUtc).Skip(Math.Max(0, keep)))
        {
            // Caught per file, so one that is in use does not stop the others from being deleted.
            try
            {
                old.Delete();
            }
            catch (IOException e)
            {
                Log(5, "cannot delete an old user's configuration: " + e.Message);
            }
        }
    }

    /// <summary>
    /// Twenty characters is the length of the largest ulong, 18446744073709551615; one more than
    /// that overflows and is refused. NumberStyles.None rules out signs, spaces and separators, so
    /// an id that passes cannot carry a path into the file name.
    /// </summary>
    internal static bool IsUsableUserId(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 20 && ulong.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    private string FilePath => Path.Combine(folder, userId + FileSuffix);

    /// <summary>
    /// Runs on the serial executor, so the blocking HTTP calls hold up that executor and not the
    /// caller of Update. Returns true only when the new buffer is both stored and published.
    /// </summary>
    private bool Fetch()
    {
        Uri? target = ServiceSettings.Resolve(ConfigPath);
        string? authorization = ZelqTalvio.AuthorizationOf(talvio);
        if (target == null || authorization == null)
        {
            Log(5, "no service or no authorised stack; configuration not fetched");
            return false;
        }
        byte[] body;
        // HttpClient reports its own time-out as TaskCanceledException, so a service that is too
        // slow is treated like one that cannot be reached.
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, target) { Content = new ByteArrayContent([]) };
            // Added without validation so that the header value is sent as given, whatever its
            // format.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/octet-stream"));
            using HttpResponseMessage response = ServiceHttp.Client.SendAsync(request).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode)
            {
                Log(5, "configuration fetch answered " + (int)response.StatusCode);
                return false;
            }
            body = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Log(5, "configuration fetch failed: " + e.GetType().Name);
            return false;
        }
        // Verified before anything is written, so a damaged answer cannot replace a good file.
        CvnConfigBuffer? buffer = CvnConfigBuffer.TryRead(body, out string? error);
        if (buffer == null)
        {
            Log(6, "configuration buffer failed verification (" + error + "); keeping the previous one");
            return false;
        }
        // Storing comes before publishing: if the write fails, latest stays as it was and memory
        // does not run ahead of the disk.
        if (!WriteAtomically(body))
        {
            return false;
        }
        lock (gate)
        {
            latest = buffer;
        }
        return true;
    }

    /// <summary>
    /// A missing, unreadable or malformed file gives null, so construction still succeeds. The
    /// bytes are verified again because the file may have changed since it was written. A bad file
    /// is left in place until the next successful fetch overwrites it.
    /// </summary>
    private CvnConfigBuffer? Load()
    {
        try
        {
            if (!File.Exists(FilePath))
            {
                return null;
            }
            byte[] bytes = File.ReadAllBytes(FilePath);
            CvnConfigBuffer? buffer = CvnConfigBuffer.TryRead(bytes, out string? error);
            if (buffer == null)
            {
                Log(6, "stored configuration failed verification (" + error + "); using defaults");
            }
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log(6, "cannot read the stored configuration: " + e.Message);
            return null;
        }
    }

    private bool WriteAtomically(byte[] bytes)
    {
        // Placed beside the target so that the final move is a rename within one folder, not a
        // copy between volumes.
        string temporary = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The data must reach the disk before the rename; otherwise a power cut could
                // leave the final name on an incomplete file. The using block then closes the
                // stream, because a file opened with FileShare.None may not be movable while open.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log(6, "cannot store the configuration: " + e.Message);
            try
            {
                // Clean-up only: a leftover temporary file does no harm, since FileMode.Create
                // truncates it at the next write.
                File.Delete(temporary);
            }
            catch (IOException)
            {
            }
            return false;
        }
    }

    private static void Log(int priority, string text) => AndroidLog.__android_log_write(priority, "Ostrel", "[MobileConfig] " + text);
}
