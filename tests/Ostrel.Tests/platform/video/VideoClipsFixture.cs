/*
 * Prepares the media that the video tests play, once for the test class. The constructor runs
 * ffmpeg to make the clips, derives the DASH copy and the damaged file from clip.mkv, then starts
 * a server on the folder. The order matters: the copies need the finished clip, and the manifest
 * needs the server's address. An ffmpeg command must be on the search path, or the constructor
 * throws.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ostrel.Tests.Platform.Video;

/// <summary>Two-second clips made with ffmpeg, a DASH copy and a few broken files, served over loopback HTTP.</summary>
public sealed class VideoClipsFixture : IDisposable
{
    public const int Width = 64;
    public const int Height = 32;

    private readonly MediaFileServer server;

    public VideoClipsFixture()
    {
        Folder = Directory.CreateTempSubdirectory("ostrel-video-clips-").FullName;
        // 60 pictures at 30 per second, with a key frame at least every 15, plus a stereo tone.
        // The projection and stereo tags are what the progressive playback test expects to see
        // reported.
        Make("-f", "lavfi", "-i", $"testsrc2=size={Width}x{Height}:rate=30:duration=2", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=2",
            "-c:v", "libx264", "-preset", "ultrafast", "-g", "15", "-pix_fmt", "yuv420p", "-c:a", "aac", "-ac", "2",
            "-metadata:s:v:0", "projection=equirectangular", "-metadata:s:v:0", "stereo=top-bottom", "-metadata:s:v:0", "stereo_mode=top_bottom",
            Path.Combine(Folder, "clip.mkv"));
        Make("-f", "lavfi", "-i", $"testsrc2=size={Width}x{Height}:rate=30:duration=2", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p",
            Path.Combine(Folder, "silent.mkv"));
        // Copies the streams without encoding again, in segments of about one second. The dollar
        // names are in plain strings, so ffmpeg receives them as they stand and fills them in.
        Make("-i", Path.Combine(Folder, "clip.mkv"), "-c", "copy", "-f", "dash", "-seg_duration", "1", "-use_template", "1", "-use_timeline", "0",
            "-init_seg_name", "init-$RepresentationID$.m4s", "-media_seg_name", "chunk-$RepresentationID$-$Number%05d$.m4s", Path.Combine(Folder, "manifest.mpd"));
        byte[] clip = File.ReadAllBytes(Path.Combine(Folder, "clip.mkv"));
        // The first eighth keeps the start of a real file and then breaks off.
        File.WriteAllBytes(Path.Combine(Folder, "truncated.mkv"), clip[..(clip.Length / 8)]);
        File.WriteAllText(Path.Combine(Folder, "notes.mkv"), "these are not moving pictures\n");
        server = new MediaFileServer(Folder);
        string manifest = File.ReadAllText(Path.Combine(Folder, "manifest.mpd"));
        // The manifest is handed over as text and has no address of its own, so its relative
        // segment names need this base. Url("") ends in a slash, and the element goes right after
        // the opening MPD tag.
        DashManifest = Regex.Replace(manifest, "(<MPD[^>]*>)", m => m.Value + $"<BaseURL>{Url("")}</BaseURL>");
    }

    public string Folder { get; }

    public string DashManifest { get; }

    public string Url(string name) => server.Url(name);

    public void Dispose()
    {
        // The server stops before its folder is deleted. A folder that cannot be removed is left
        // behind rather than failing the run.
        server.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Make(params string[] arguments)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in new[] { "-v", "error", "-y" }.Concat(arguments)) info.ArgumentList.Add(argument);
        using Process process = Process.Start(info)!;
        // Reads the error stream to its end before waiting; in the other order a full pipe could
        // block ffmpeg, and the wait would never finish.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + errors);
    }
}
