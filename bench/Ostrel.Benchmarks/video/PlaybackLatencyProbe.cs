/*
 * Measures playback as a caller of the video backend sees it: first picture, seek, copy cost per
 * picture, and drift between picture and sound. RunAsync starts the content service, a silent
 * audio output and one backend, then runs the wanted measures one after another. Each measure
 * opens its own player handle, starts a play and calls the surface update in a loop on its own
 * thread, while callbacks record errors, states and positions in a Player. Upload and drift use
 * clips made by the ffmpeg program and served from the temporary folder by FileServer, so ffmpeg
 * must be on the path.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Ostrel.Benchmarks.Content;
using Ostrel.Engine;
using Ostrel.Platform.Video;
using Ostrel.ServiceContract;

namespace Ostrel.Benchmarks.Video;

/// <summary>
/// Times the player from the outside, on the real decoders against the real service:
/// <c>dotnet run -c Release --project bench/Ostrel.Benchmarks -- --playback-latency 10</c>. Time to the first picture of
/// the seeded progressive, DASH and live videos; seek latency (seek to the picture of the new place); and audio/video
/// drift over 60 s of a clip whose pictures carry their frame number, read back from the presented planes.
/// </summary>
static class PlaybackLatencyProbe
{
    private const string SeededVideoId = "500000000000010";
    /// <summary>
    /// Used both to generate the clips and to turn a frame number back into time, so the two can't
    /// disagree.
    /// </summary>
    private const int Fps = 30;
    private const int StatePlay = 4;

    /// <summary>Runs every measure, or only those named (progressive, dash, live, seek, upload, drift).</summary>
    public static async Task RunAsync(int samples, IReadOnlyCollection<string>? only = null)
    {
        bool Wanted(string name) => only == null || only.Contains(name);
        await using var service = await ContentServiceHarness.StartAsync();
        // Shared by the backend's temporary files and the generated clips, and removed at the end.
        string folder = Directory.CreateTempSubdirectory("ostrel-playback-probe-").FullName;
        // The backend mixes into this object and the silent output is built on it, so playback has
        // an audio consumer without a sound device.
        var mixer = new AudioMixCore();
        using var output = new SilentAudioOutput(mixer);
        output.Start();
        // The service's certificate comes from its own authority, so the backend is given that
        // authority's file for its connections.
        using var backend = new FfmpegVideoBackend(FfmpegVideoOptions.Default with
        {
            Mixer = mixer, TemporaryFolder = folder, CaCertificateFile = service.Endpoint.CaCertificateFile,
        });
        Action<int> present = backend.SurfaceUpdateFunc();

        JsonNode video = await MediaAsync(service, SeededVideoId);
        JsonNode live = await MediaAsync(service, SeedIds.LiveVideoId);
        string progressive = video["playable_url"]!.GetValue<string>();
        string manifest = video["playlist"]!.GetValue<string>();
        string liveUrl = live["dash_playable_url"]!.GetValue<string>();
        // Only the live playlist may be absent, and then becomes an empty string; the other
        // addresses must exist.
        string liveManifest = live["playlist"]?.GetValue<string>() ?? "";

        if (Wanted("progressive")) Report("first picture, progressive", samples, () => FirstPicture(backend, present, h => backend.Play(h, progressive, 0, 0, false)));
        if (Wanted("dash")) Report("first picture, DASH", samples, () => FirstPicture(backend, present, h => backend.PlayDash(h, manifest, 0, 0, false)));
        if (Wanted("live")) Report("first picture, live", samples, () => FirstPicture(backend, present, h => backend.PlayLive(h, liveUrl, liveManifest)));
        if (Wanted("seek")) Report("seek to the middle, progressive", samples, () => Seek(backend, present, progressive));

        if (Wanted("upload"))
        {
            string big = Path.Combine(folder, "uhd.mkv");
            // Longer than the 8 s measured, so the play doesn't run out before the loop ends. The
            // drift clip has a 2 s margin for the same reason.
            MakeUhdClip(big, seconds: 12);
            using var files = new FileServer(folder);
            Upload(backend, present, files.Url("uhd.mkv"), TimeSpan.FromSeconds(8));
        }
        if (Wanted("drift"))
        {
            string clip = Path.Combine(folder, "numbered.mkv");
            MakeNumberedClip(clip, seconds: 62);
            using var files = new FileServer(folder);
            Drift(backend, present, files.Url("numbered.mkv"), TimeSpan.FromSeconds(60));
        }
        // Deletion is best effort: a file still in use must not turn finished measurements into a
        // failure.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Posts the media query with the app token and returns the value of the first property under
    /// "data", whatever its name is.
    /// </summary>
    private static async Task<JsonNode> MediaAsync(ContentServiceHarness service, string id)
    {
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["access_token"] = service.AppToken,
            ["doc_id"] = ServiceDocIds.MediaNodeQuery.ToString(CultureInfo.InvariantCulture),
            ["variables"] = new JsonObject { ["media_id"] = id }.ToJsonString(),
        });
        using HttpResponseMessage response = await service.Client.PostAsync(ServicePaths.GraphQL, form);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!["data"]!.AsObject().First().Value!;
    }

    /// <summary>
    /// What the callbacks have reported for one handle. They may arrive on other threads than the
    /// measuring loop, hence the concurrent queues and the interlocked or volatile writes.
    /// </summary>
    private sealed class Player
    {
        public readonly ConcurrentQueue<int> States = new();
        public readonly ConcurrentQueue<string> Errors = new();
        public int FirstFrames;
        public int TextureName;
        /// <summary>
        /// Minus one until the first progress report; Drift skips values that aren't positive.
        /// </summary>
        public long PositionMs = -1;

        public VideoPlayerCallbacks Callbacks => new(
            (_, projection) => projection, (_, _) => { }, (_, _) => { },
            (_, state) => States.Enqueue(state),
            (_, name, _, _) => Volatile.Write(ref TextureName, name),
            _ => Interlocked.Increment(ref FirstFrames),
            (_, _, position, _) => Interlocked.Exchange(ref PositionMs, position),
            (_, message) => Errors.Enqueue(message));
    }

    /// <summary>
    /// The callbacks are attached before anything plays, so no early report is lost. The caller
    /// deletes the handle when its measure is done.
    /// </summary>
    private static (nint, Player) New(FfmpegVideoBackend backend)
    {
        nint handle = backend.New();
        var player = new Player();
        backend.SetCallback(handle, 1, player.Callbacks);
        return (handle, player);
    }

    /// <summary>
    /// Calls the surface update about once a millisecond until the condition holds, which also sets
    /// the resolution of the times measured through it. A reported player error throws
    /// InvalidOperationException and 30 s without success throws TimeoutException; Report counts
    /// both as failures.
    /// </summary>
    private static void PumpUntil(Action<int> present, Player player, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (!player.Errors.IsEmpty) throw new InvalidOperationException(what + ": " + string.Join("; ", player.Errors));
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException(what);
            present(0);
            Thread.Sleep(1);
        }
    }

    private static double FirstPicture(FfmpegVideoBackend backend, Action<int> present, Action<nint> play)
    {
        (nint handle, Player player) = New(backend);
        // Started after the handle exists and read before it is deleted, so only the play request
        // and the wait are timed.
        long start = Stopwatch.GetTimestamp();
        play(handle);
        PumpUntil(present, player, () => player.FirstFrames > 0, "the first picture");
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        backend.Delete(handle);
        return ms;
    }

    private static double Seek(FfmpegVideoBackend backend, Action<int> present, string url)
    {
        (nint handle, Player player) = New(backend);
        backend.Play(handle, url, 0, 0, false);
        // Playback has to be running first: the texture name that leads to the planes is read only
        // after the first picture.
        PumpUntil(present, player, () => player.FirstFrames > 0, "the first picture");
        YuvPlanes planes = ExternalTextures.Resolve(player.TextureName)!;
        // Remembered before the seek, since a changed version is how a newly written picture is
        // noticed.
        int version = planes.Version;
        long start = Stopwatch.GetTimestamp();
        // The position is a fraction of the length, so 0.5 is the middle.
        backend.SeekTo(handle, 0.5f);
        PumpUntil(present, player, () => planes.Version != version && player.States.Contains(StatePlay), "the picture after the seek");
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        backend.Delete(handle);
        return ms;
    }

    /// <summary>Samples picture time minus the audio clock at every progress report for the given span.</summary>
    private static void Drift(FfmpegVideoBackend backend, Action<int> present, string url, TimeSpan span)
    {
        (nint handle, Player player) = New(backend);
        backend.Play(handle, url, 0, 0, false);
        PumpUntil(present, player, () => player.FirstFrames > 0, "the first picture");
        YuvPlanes planes = ExternalTextures.Resolve(player.TextureName)!;
        var drifts = new List<double>();
        var first = new List<double>();
        var last = new List<double>();
        var watch = Stopwatch.StartNew();
        long lastPosition = -1;
        while (watch.Elapsed < span)
        {
            present(0);
            // The answer comes through the callback and may be seen only on a later pass, so the
            // position read next can still be the previous one.
            backend.RequestProgress(handle);
            long position = Interlocked.Read(ref player.PositionMs);
            // Takes one sample per new position; without this, repeated reads of an old report
            // would be paired with ever later pictures.
            if (position != lastPosition && position > 0)
            {
                lastPosition = position;
                int frame = -1;
                // The number is decoded inside the callback, because the span over the plane can't
                // be kept beyond it.
                planes.Read((width, _, y, _, _) => frame = FrameNumber(width, y));
                if (frame >= 0)
                {
                    // Positive means the picture is ahead of the sound. Frame 300 at 30 fps stands
                    // for 10,000 ms; with the audio at 10,020 ms the drift is -20 ms.
                    double drift = frame * 1000.0 / Fps - position;
                    drifts.Add(drift);
                    // The first and last ten seconds are averaged apart: a constant offset gives
                    // equal means, a growing drift pulls them apart.
                    if (watch.Elapsed < TimeSpan.FromSeconds(10)) first.Add(drift);
                    if (watch.Elapsed > span - TimeSpan.FromSeconds(10)) last.Add(drift);
                }
            }
            Thread.Sleep(2);
        }
        backend.Delete(handle);
        drifts.Sort();
        // Nearest-rank percentile over the sorted list: with 5 samples, p50 gives ceil(2.5) - 1 =
        // index 2, the middle one.
        double P(double q) => drifts[Math.Min(drifts.Count - 1, (int)Math.Ceiling(q * drifts.Count) - 1)];
        Console.WriteLine($"drift (picture time - audio clock) over {span.TotalSeconds:F0} s: n={drifts.Count} min={drifts[0]:F1} ms " +
            $"p50={P(0.5):F1} ms p99={P(0.99):F1} ms max={drifts[^1]:F1} ms; mean of the first 10 s {first.Average():F1} ms, of the last 10 s {last.Average():F1} ms");
    }

    /// <summary>
    /// The surface update's cost on the thread that runs it, per picture it puts up, over a sustained 30 fps 3840 × 1920
    /// play: the copy from the decoder's ring into the planes the textures are filled from.
    /// </summary>
    private static void Upload(FfmpegVideoBackend backend, Action<int> present, string url, TimeSpan span)
    {
        (nint handle, Player player) = New(backend);
        backend.Play(handle, url, 0, 0, false);
        PumpUntil(present, player, () => player.FirstFrames > 0, "the first picture");
        YuvPlanes planes = ExternalTextures.Resolve(player.TextureName)!;
        var costs = new List<double>();
        var watch = Stopwatch.StartNew();
        int version = planes.Version;
        while (watch.Elapsed < span)
        {
            long start = Stopwatch.GetTimestamp();
            present(0);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Passes come far more often than the 33 ms between pictures, so most put up nothing
            // new. Only those that changed the version are counted, or the idle calls would pull
            // the percentiles down.
            if (planes.Version != version)
            {
                version = planes.Version;
                costs.Add(ms);
            }
            Thread.Sleep(4);
        }
        backend.Delete(handle);
        costs.Sort();
        double P(double q) => costs[Math.Min(costs.Count - 1, (int)Math.Ceiling(q * costs.Count) - 1)];
        Console.WriteLine($"upload per picture, 3840x1920 30 fps over {span.TotalSeconds:F0} s: {costs.Count} pictures " +
            $"({costs.Count / span.TotalSeconds:F1} per s), p50={P(0.5):F2} ms p99={P(0.99):F2} ms max={costs[^1]:F2} ms");
    }

    /// <summary>
    /// Writes a 3840 by 1920 test pattern marked as equirectangular. The ultrafast preset keeps the
    /// encoding time short.
    /// </summary>
    private static void MakeUhdClip(string path, int seconds)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in new[]
        {
            "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=size=3840x1920:rate={Fps}:duration={seconds}",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-metadata:s:v:0", "projection=equirectangular", path,
        }) info.ArgumentList.Add(argument);
        using Process process = Process.Start(info)!;
        // Read to the end before waiting, so ffmpeg can't block on a full error pipe, and the text
        // is there for the exception.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + errors);
    }

    /// <summary>Twelve 16-pixel blocks in the top row of the picture, white for a set bit, lowest bit first.</summary>
    private static int FrameNumber(int width, ReadOnlySpan<byte> y)
    {
        int n = 0;
        for (int bit = 0; bit < 12; bit++)
        {
            // Samples the centre of each block, in row 8 and columns 8, 24 and so on to 184, away
            // from the block edges. A picture too narrow for all twelve gives -1. With blocks 0
            // and 2 white the result is 1 + 4 = 5.
            int x = bit * 16 + 8;
            if (x >= width) return -1;
            if (y[8 * width + x] > 128) n |= 1 << bit;
        }
        return n;
    }

    /// <summary>
    /// Draws each frame's number in the layout FrameNumber reads: 192 pixels are twelve blocks of
    /// 16, with luma 235 for a set bit and 16 for a clear one, on either side of the threshold of
    /// 128. Zero qp keeps the blocks exact. Twelve bits count to 4095, enough for the 1860 frames
    /// of 62 s. The sine tone supplies the audio track that the drift is measured against.
    /// </summary>
    private static void MakeNumberedClip(string path, int seconds)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in new[]
        {
            "-v", "error", "-y", "-f", "lavfi", "-i", $"nullsrc=s=192x16:r={Fps}:d={seconds},format=gray,geq=lum='if(bitand(N\\,pow(2\\,floor(X/16)))\\,235\\,16)'",
            "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={seconds}",
            "-c:v", "libx264", "-preset", "ultrafast", "-qp", "0", "-pix_fmt", "yuv420p", "-c:a", "aac", "-ac", "2", path,
        }) info.ArgumentList.Add(argument);
        using Process process = Process.Start(info)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + errors);
    }

    /// <summary>
    /// Runs the operation one more time than asked and leaves the first time out as warm-up; a
    /// failure in that first run still counts as a failure. Other exception types end the probe.
    /// </summary>
    private static void Report(string name, int samples, Func<double> operation)
    {
        var list = new List<double>();
        int failures = 0;
        for (int i = 0; i <= samples; i++)
        {
            try
            {
                double ms = operation();
                if (i > 0) list.Add(ms);
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException)
            {
                failures++;
            }
        }
        if (list.Count == 0)
        {
            Console.WriteLine($"{name}: every attempt failed");
            return;
        }
        double[] times = list.ToArray();
        // From here on the count is that of the successful runs, so n and the percentiles leave
        // failures out.
        samples = times.Length;
        Array.Sort(times);
        // Nearest rank again: with 10 times, p90 is index 8, the ninth smallest.
        double P(double q) => times[Math.Min(samples - 1, (int)Math.Ceiling(q * samples) - 1)];
        Console.WriteLine($"{name}: n={samples} p50={P(0.50):F0} ms p90={P(0.90):F0} ms max={times[^1]:F0} ms, {failures} timed out");
    }

    /// <summary>Serves a folder's files whole over loopback http, with their length.</summary>
    private sealed class FileServer : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly string root;
        private readonly int port;

        public FileServer(string root)
        {
            this.root = root;
            // Binding to port 0 lets the system pick a free port. The number is needed beforehand
            // because the listener's prefix must name it.
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            listener.Start();
            _ = Task.Run(ServeAsync);
        }

        public string Url(string name) => $"http://127.0.0.1:{port}/{name}";

        private async Task ServeAsync()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                // Closing the listener makes the pending wait throw, which is the normal way out
                // of this loop.
                try { context = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                // Each request gets its own task, so a long transfer doesn't keep the next request
                // waiting.
                _ = Task.Run(() =>
                {
                    try
                    {
                        // Only the last segment of the path is used, so "/a/clip.mkv" looks for
                        // clip.mkv directly in the root.
                        string path = Path.Combine(root, Path.GetFileName(context.Request.Url!.AbsolutePath));
                        if (!File.Exists(path)) { context.Response.StatusCode = 404; context.Response.Close(); return; }
                        byte[] body = File.ReadAllBytes(path);
                        context.Response.ContentLength64 = body.Length;
                        // A HEAD request gets the same length header but no body.
                        if (context.Request.HttpMethod != "HEAD") context.Response.OutputStream.Write(body);
                        context.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or IOException) { }
                });
            }
        }

        public void Dispose() => listener.Close();
    }
}
