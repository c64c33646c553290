using System.Collections.Concurrent;
using System.Diagnostics;
using Ostrel.Engine;
using Ostrel.Platform.Http;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Images;

/// <summary>
/// The image library behind the photo loader: downloader threads fetch (or read from disk) and decode images,
/// and the per-frame render event copies finished pixels into the caller's preallocated textures on the thread that
/// draws. Finished requests are then read with <see cref="GetCompletedTextureInfo"/>. Downloads go through the
/// service's HTTP set-up; a downloaded file is saved (temporary file, then rename) only once it decoded.
/// </summary>
public sealed class ReruVavuveRivLibrary : IDisposable
{
    public const int RenderEventProcess = 101;
    public const int RenderEventExitVr = 102;
    public const int RenderEventEnterVr = 103;
    private const string Tag = "ReruVavuveRiv";

    /// <summary>How long one render event may spend copying pixels once it has copied one image.</summary>
    public static readonly TimeSpan UploadBudget = TimeSpan.FromMilliseconds(1.5);

    private readonly BlockingCollection<Job> jobs = new();
    private readonly ConcurrentQueue<Decoded> decoded = new();
    private readonly ConcurrentQueue<CompletedTextureInfo> completed = new();
    private readonly ConcurrentDictionary<long, byte> pending = new();
    private readonly ConcurrentDictionary<long, byte> released = new();
    private readonly Thread[] downloaders;
    private readonly HttpClient client;
    private readonly int downloadLimit;

    private ReruVavuveRivLibrary(int downloaderCount, int downloadBufferSize, HttpClient client)
    {
        downloadLimit = downloadBufferSize;
        this.client = client;
        downloaders = new Thread[downloaderCount];
        for (int i = 0; i < downloaderCount; i++)
        {
            downloaders[i] = new Thread(RunDownloader) { IsBackground = true, Name = $"ImageDownloader{i}" };
            downloaders[i].Start();
        }
    }

    /// <summary>Time the last render event spent copying pixels into textures.</summary>
    public TimeSpan LastUploadTime { get; private set; }

    public bool InVrMode { get; private set; }

    /// <summary>
    /// Starts the downloaders. The certificate authority is the one the service's HTTP set-up trusts;
    /// <paramref name="client"/> replaces that set-up (tests).
    /// </summary>
    public static ReruVavuveRivLibrary ReruVavuveRiv_Init(int downloaderCount, int downloadBufferSize, string? certificateAuthorityPath, HttpClient? client = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(downloaderCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(downloadBufferSize, 1);
        if (certificateAuthorityPath != null && client == null && !File.Exists(certificateAuthorityPath))
        {
            AndroidLog.__android_log_write(5, Tag, "certificate authority file missing: " + certificateAuthorityPath);
        }
        return new ReruVavuveRivLibrary(downloaderCount, downloadBufferSize, client ?? ServiceHttp.Client);
    }

    public void ReruVavuveRiv_Shutdown() => Dispose();

    /// <summary>Downloads <paramref name="url"/> into <paramref name="texture"/> (a <see cref="Cubemap"/> for cube strips) and saves it.</summary>
    public void ReruVavuveRiv_DownloadTexture(Texture texture, string url, string? saveFilename, long userData, bool isCubemap)
        => Enqueue(new Job(texture, url, saveFilename, userData, isCubemap, FromDisk: false));

    public void ReruVavuveRiv_LoadTextureFromDisk(Texture texture, string filename, long userData, bool isCubemap)
        => Enqueue(new Job(texture, filename, null, userData, isCubemap, FromDisk: true));

    /// <summary>The request's pixels are no longer wanted: they are not copied into its texture.</summary>
    public void ReruVavuveRiv_ReleaseTexture(long userData)
    {
        if (pending.ContainsKey(userData))
        {
            released[userData] = 0;
        }
    }

    /// <summary>Moves the finished requests into <paramref name="infos"/> and returns how many there were.</summary>
    public int ReruVavuveRiv_GetCompletedTextureInfo(List<CompletedTextureInfo> infos)
    {
        int count = 0;
        while (completed.TryDequeue(out CompletedTextureInfo info))
        {
            infos.Add(info);
            count++;
        }
        return count;
    }

    public static void ReruVavuveRiv_FreeCompletedTextureInfo(List<CompletedTextureInfo> infos) => infos.Clear();

    /// <summary>The render-thread event: copies decoded images into their textures within the frame's budget.</summary>
    public void OnRenderEvent(int eventId)
    {
        switch (eventId)
        {
            case RenderEventEnterVr:
                InVrMode = true;
                return;
            case RenderEventExitVr:
                InVrMode = false;
                return;
            case RenderEventProcess:
                Upload();
                return;
            default:
                AndroidLog.__android_log_write(5, Tag, "unknown render event " + eventId);
                return;
        }
    }

    public void Dispose()
    {
        if (!jobs.IsAddingCompleted)
        {
            jobs.CompleteAdding();
        }
        foreach (Thread thread in downloaders)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    private void Enqueue(Job job)
    {
        released.TryRemove(job.UserData, out _);
        pending[job.UserData] = 0;
        jobs.Add(job);
    }

    private void Upload()
    {
        long start = Stopwatch.GetTimestamp();
        while (decoded.TryDequeue(out Decoded? item))
        {
            pending.TryRemove(item.Job.UserData, out _);
            if (released.TryRemove(item.Job.UserData, out _))
            {
                continue;
            }
            if (item.Job.Texture is Cubemap cubemap)
            {
                for (int face = 0; face < CubeStrip.FaceCount; face++)
                {
                    cubemap.SetPixels32(CubeStrip.CubemapFaceOf(face), item.Faces![face]);
                }
                cubemap.Apply(updateMipmaps: false);
            }
            else if (item.Job.Texture is Texture2D texture)
            {
                if (texture.Width != item.Image.Width || texture.Height != item.Image.Height)
                {
                    texture.Reinitialize(item.Image.Width, item.Image.Height);
                }
                texture.SetPixels32(item.Image.Pixels);
                texture.Apply(updateMipmaps: false);
            }
            completed.Enqueue(new CompletedTextureInfo(item.Job.UserData, TextureLoadStatus.Success, item.Job.Source, item.Image.Width, item.Image.Height));
            if (Stopwatch.GetElapsedTime(start) > UploadBudget)
            {
                break;
            }
        }
        LastUploadTime = Stopwatch.GetElapsedTime(start);
    }

    private void RunDownloader()
    {
        foreach (Job job in jobs.GetConsumingEnumerable())
        {
            try
            {
                decoded.Enqueue(Load(job));
            }
            catch (Exception e)
            {
                // Whatever goes wrong fails this image only: an exception leaving a downloader thread ends the process.
                AndroidLog.__android_log_write(6, Tag, $"image load failed for {job.Source}: {e.Message}");
                pending.TryRemove(job.UserData, out _);
                released.TryRemove(job.UserData, out _);
                completed.Enqueue(new CompletedTextureInfo(job.UserData, TextureLoadStatus.Failed, job.Source, 0, 0));
            }
        }
    }

    private Decoded Load(Job job)
    {
        byte[] bytes = job.FromDisk ? ReadFile(job.Source) : Download(job.Source);
        DecodedImage? image = ImageDecoder.Decode(bytes, job.Source);
        string? problem = image == null ? "not a PNG or JPEG image this decoder reads"
            : job.IsCubemap && !CubeStrip.IsStrip(image.Width, image.Height) ? $"{image.Width}x{image.Height} is not a cube strip"
            : null;
        if (problem != null)
        {
            if (job.FromDisk)
            {
                // A cached file that cannot be shown would fail every later load too.
                TryDelete(job.Source);
            }
            throw new ImageLoadException(problem);
        }
        if (!job.FromDisk && job.SaveFilename != null)
        {
            SaveWhole(job.SaveFilename, bytes);
        }
        Color32[][]? faces = null;
        if (job.Texture is Cubemap cubemap)
        {
            faces = new Color32[CubeStrip.FaceCount][];
            for (int face = 0; face < CubeStrip.FaceCount; face++)
            {
                faces[face] = new Color32[cubemap.Size * cubemap.Size];
                CubeStrip.CopyFace(image!, face, cubemap.Size, faces[face]);
            }
        }
        return new Decoded(job, image!, faces);
    }

    private byte[] ReadFile(string path)
    {
        var info = new FileInfo(path);
        if (info.Length > downloadLimit)
        {
            TryDelete(path);
            throw new ImageLoadException($"file of {info.Length} bytes is over the limit of {downloadLimit}");
        }
        return File.ReadAllBytes(path);
    }

    private byte[] Download(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ImageLoadException("only http and https addresses are downloaded");
        }
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        using HttpResponseMessage response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
        if (!response.IsSuccessStatusCode)
        {
            throw new ImageLoadException($"HTTP {(int)response.StatusCode}");
        }
        if (response.Content.Headers.ContentLength > downloadLimit)
        {
            throw new ImageLoadException($"{response.Content.Headers.ContentLength} bytes is over the limit of {downloadLimit}");
        }
        using Stream body = response.Content.ReadAsStream();
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[81920];
        int read;
        while ((read = body.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > downloadLimit)
            {
                throw new ImageLoadException($"download is over the limit of {downloadLimit} bytes");
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>Writes beside the target and renames, so the cache never holds half a download.</summary>
    private static void SaveWhole(string path, byte[] bytes)
    {
        string temporary = path + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The image is still shown; it is only not cached.
            AndroidLog.__android_log_write(5, Tag, $"cannot save {path}: {e.Message}");
            TryDelete(temporary);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AndroidLog.__android_log_write(5, Tag, $"cannot delete {path}: {e.Message}");
        }
    }

    private sealed record Job(Texture Texture, string Source, string? SaveFilename, long UserData, bool IsCubemap, bool FromDisk);

    private sealed record Decoded(Job Job, DecodedImage Image, Color32[][]? Faces);
}
