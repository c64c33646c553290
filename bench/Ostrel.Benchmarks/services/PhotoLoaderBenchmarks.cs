/*
 * Measures loading 24 images into textures, either through an in-memory HTTP handler or from the
 * loader's disk cache. Setup encodes the images, installs the handler, creates the loader and its
 * target meshes, and runs one load that leaves the cache filled. Both benchmarks go through
 * LoadAll, which requests every image and then pumps the loader's update on the calling thread
 * until the callbacks have reported. FromService clears the cache first, while FromDisk relies on
 * the files an earlier load left there.
 */
using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.Benchmarks.Services;

/// <summary>
/// A panel's worth of images through the photo loader, from request to texture: 24 images over the 12 downloaders,
/// answered from memory (no network time) or read from the disk cache, PNG or JPEG, thumbnail or 360° photo size.
/// The main thread pumps the loader's frame update until all callbacks came; the slowest frame's upload is kept.
/// </summary>
[MemoryDiagnoser]
public class PhotoLoaderBenchmarks
{
    private const int Count = 24;

    private string folder = null!;
    private PhotoLoaderAndroid loader = null!;
    private ImageMesh[] meshes = null!;
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    [Params("png", "jpg")]
    public string Format { get; set; } = "png";

    [Params("540x540", "4096x2048")]
    public string Size { get; set; } = "540x540";

    /// <summary>The slowest frame's pixel upload seen in the last iteration, in milliseconds.</summary>
    public static double SlowestUploadMs { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset(new ManualClock());
        // The process id keeps benchmark processes that run side by side out of each other's
        // folder.
        folder = Path.Combine(Path.GetTempPath(), "ostrel-photo-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        string[] size = Size.Split('x');
        (int width, int height) = (int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 0; i < Count; i++)
        {
            // The key must equal the URL path without its leading slash, as MemoryResponder looks
            // it up that way.
            files[$"img{i}.{Format}"] = Encode(width, height, i);
        }
        ReruVavuveRiv.ClientOverride = new HttpClient(new MemoryResponder(files));
        loader = new PhotoLoaderAndroid(new SceneNode("PhotoLoader"), null) { StoreFolderOverride = folder + "/" };
        loader.Init();
        meshes = Enumerable.Range(0, Count).Select(i => new SceneNode("tile" + i).AddComponent<ImageMesh>()).ToArray();
        // Fills the disk cache, so FromDisk finds its files even when it is the first benchmark to
        // run.
        LoadAll(fromDisk: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The loader is shut down before its client override and its folder are taken away.
        loader.NativeLib!.Shutdown();
        ReruVavuveRiv.ClientOverride = null;
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public int FromService() => LoadAll(fromDisk: false);

    [Benchmark]
    public int FromDisk() => LoadAll(fromDisk: true);

    private int LoadAll(bool fromDisk)
    {
        if (!fromDisk)
        {
            // Without the reset and the deletion, images from the previous load could be served
            // without asking the handler.
            loader.Reset();
            foreach (string file in Directory.GetFiles(loader.Cache!.FolderPath))
            {
                File.Delete(file);
            }
        }
        int done = 0;
        double slowest = 0;
        for (int i = 0; i < Count; i++)
        {
            // A success adds 1 and a failure 1000, so one number tells both. 24 successes give
            // exactly 24, while a single failure lifts the sum past Count, ends the loop early and
            // fails the check below. The handler answers, so nothing needs to listen on the port.
            loader.LoadRemoteImageToTexture("m", $"http://127.0.0.1:9/img{i}.{Format}", meshes[i], (ok, _) => done += ok ? 1 : 1000);
        }
        var clock = Stopwatch.StartNew();
        while (done < Count)
        {
            loader.NativeLib!.updateReruVavuveRiv();
            // Read after each update, because it holds only the last upload's time and the maximum
            // is wanted.
            slowest = Math.Max(slowest, loader.NativeLib.LastUploadTime.TotalMilliseconds);
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException("loads did not finish");
            }
        }
        if (done != Count)
        {
            throw new InvalidOperationException("a load failed");
        }
        SlowestUploadMs = slowest;
        return done;
    }

    /// <summary>
    /// Builds a repeatable pattern that the seed shifts, so the images differ. The byte casts wrap:
    /// x = 250 with seed 1 gives 260, stored as 4. A 4096x2048 image needs 33,554,432 bytes before
    /// encoding.
    /// </summary>
    private byte[] Encode(int width, int height, int seed)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int at = (y * width + x) * 4;
                (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = ((byte)(x + seed * 10), (byte)(y * 3), (byte)((x ^ y) + seed), 255);
            }
        }
        if (Format == "png")
        {
            using var stream = new MemoryStream();
            PngWriter.Write(stream, rgba, width, height, bottomRowFirst: false);
            return stream.ToArray();
        }
        string ppm = Path.Combine(folder, $"src{seed}.ppm");
        string jpeg = Path.Combine(folder, $"src{seed}.jpg");
        // The block closes the file before cjpeg opens it. The format is a short text header
        // followed by three bytes per pixel, so the alpha byte is left out.
        using (var file = File.Create(ppm))
        {
            file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{width} {height}\n255\n"));
            for (int i = 0; i < width * height; i++)
            {
                file.Write(rgba.AsSpan(i * 4, 3));
            }
        }
        // JPEG needs the cjpeg tool on the path. If it writes no output file, the read below
        // throws and Setup fails.
        using var process = Process.Start(new ProcessStartInfo("cjpeg", ["-quality", "90", "-outfile", jpeg, ppm]) { UseShellExecute = false })!;
        process.WaitForExit();
        byte[] bytes = File.ReadAllBytes(jpeg);
        File.Delete(ppm);
        File.Delete(jpeg);
        return bytes;
    }

    /// <summary>
    /// Overrides both the synchronous and the asynchronous send, so either kind of call gets its
    /// answer from the dictionary. "/img3.png" is looked up as "img3.png", and an unknown name gets
    /// a 404. The dictionary is filled before the first request and not changed afterwards, which
    /// the parallel downloads depend on.
    /// </summary>
    private sealed class MemoryResponder(Dictionary<string, byte[]> files) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            => Task.FromResult(Send(request, cancellationToken));

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
            => files.TryGetValue(request.RequestUri!.AbsolutePath.TrimStart('/'), out byte[]? body)
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) }
                : new HttpResponseMessage(HttpStatusCode.NotFound);
    }
}
