using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Ostrel.ContentService.Live;

/// <summary>
/// Live DASH streams: one ffmpeg per live video, started by the first request and run in real time
/// (-re) while someone watches; stopped after the idle time-out or at shutdown.
/// </summary>
public sealed class LiveStreams(ContentServiceOptions options, TimeProvider clock, ILogger<LiveStreams> log) : IDisposable
{
    public const string ManifestName = "manifest.mpd";

    sealed class Stream(Process process, string folder)
    {
        public Process Process { get; } = process;
        public string Folder { get; } = folder;
        public long LastTouchedMs;
    }

    readonly ConcurrentDictionary<string, Stream> streams = new();
    readonly object startLock = new();
    ITimer? reaper;

    public bool IsRunning(string mediaId) => streams.TryGetValue(mediaId, out var s) && !s.Process.HasExited;

    /// <summary>Keeps the stream running; returns its folder, or null when it could not start or produced no manifest in time.</summary>
    public async Task<string?> TouchAsync(string mediaId, bool waitForManifest, CancellationToken cancellation)
    {
        var stream = Ensure(mediaId);
        if (stream is null) return null;
        Interlocked.Exchange(ref stream.LastTouchedMs, clock.GetUtcNow().ToUnixTimeMilliseconds());
        if (!waitForManifest) return stream.Folder;
        var manifest = Path.Combine(stream.Folder, ManifestName);
        for (var i = 0; i < 150 && !File.Exists(manifest); i++)
        {
            if (stream.Process.HasExited) return null;
            await Task.Delay(100, cancellation);
        }
        return File.Exists(manifest) ? stream.Folder : null;
    }

    Stream? Ensure(string mediaId)
    {
        if (streams.TryGetValue(mediaId, out var existing) && !existing.Process.HasExited) return existing;
        lock (startLock)
        {
            if (streams.TryGetValue(mediaId, out existing) && !existing.Process.HasExited) return existing;
            var folder = Path.Combine(options.DataDir, "live", mediaId);
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
            var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardInput = true };
            foreach (var a in new[]
                     {
                         "-hide_banner", "-loglevel", "error", "-re",
                         "-f", "lavfi", "-i", "testsrc2=size=640x320:rate=30",
                         "-f", "lavfi", "-i", "sine=frequency=330:sample_rate=48000",
                         "-map", "0:v", "-map", "1:a",
                         "-c:v", "libx264", "-preset", "ultrafast", "-tune", "zerolatency", "-pix_fmt", "yuv420p", "-g", "30",
                         "-c:a", "aac", "-b:a", "64k",
                         "-metadata:s:v:0", "projection=equirectangular", "-metadata:s:v:0", "stereo_mode=mono",
                         "-f", "dash", "-seg_duration", "1", "-window_size", "6", "-extra_window_size", "4",
                         // The timeline lists only finished segments. Without it a player works the live edge out from the clock
                         // and, when the encoder runs a little late, asks for the segment still being written, gets a
                         // 404, skips ahead and keeps asking for segments that do not exist yet.
                         "-use_template", "1", "-use_timeline", "1",
                         "-init_seg_name", "init-$RepresentationID$.m4s", "-media_seg_name", "chunk-$RepresentationID$-$Number%05d$.m4s",
                         "-remove_at_exit", "1",
                         Path.Combine(folder, ManifestName),
                     })
                start.ArgumentList.Add(a);
            Process process;
            try
            {
                process = Process.Start(start) ?? throw new InvalidOperationException("no process");
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                log.LogError(e, "Live stream {Media} could not start ffmpeg", mediaId);
                return null;
            }
            process.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) log.LogWarning("live ffmpeg {Media}: {Line}", mediaId, e.Data); };
            process.BeginErrorReadLine();
            var stream = new Stream(process, folder) { LastTouchedMs = clock.GetUtcNow().ToUnixTimeMilliseconds() };
            streams[mediaId] = stream;
            reaper ??= clock.CreateTimer(_ => Reap(), null, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));
            log.LogInformation("Live stream {Media} started (process {Pid})", mediaId, process.Id);
            return stream;
        }
    }

    void Reap()
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var (id, stream) in streams)
            if (now - Interlocked.Read(ref stream.LastTouchedMs) > options.LiveIdleTimeout.TotalMilliseconds || stream.Process.HasExited)
                Stop(id);
    }

    public void Stop(string mediaId)
    {
        if (!streams.TryRemove(mediaId, out var stream)) return;
        try
        {
            if (!stream.Process.HasExited)
            {
                // q asks ffmpeg to finish and remove its segments; kill when it does not.
                stream.Process.StandardInput.Write('q');
                stream.Process.StandardInput.Flush();
                if (!stream.Process.WaitForExit(3000)) stream.Process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // Already gone.
        }
        stream.Process.Dispose();
        log.LogInformation("Live stream {Media} stopped", mediaId);
    }

    public void Dispose()
    {
        reaper?.Dispose();
        foreach (var id in streams.Keys.ToList()) Stop(id);
    }
}
