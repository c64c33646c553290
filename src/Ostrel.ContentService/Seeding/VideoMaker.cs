/*
 * Builds ffmpeg argument lists and passes them to FfmpegRunner. MakeAsync encodes a generated
 * picture and tone into one file; MakeDashAsync then cuts that finished file into segments without
 * encoding again, relying on the keyframe spacing set by the first.
 */
using System.Globalization;

namespace Ostrel.ContentService.Seeding;

/// <summary>Makes the seed's test videos and their DASH renditions with ffmpeg's generated sources.</summary>
static class VideoMaker
{
    public static Task MakeAsync(string path, VideoLayout layout, int width, int height, int fps, int seconds, CancellationToken cancellation)
    {
        var d = seconds.ToString(CultureInfo.InvariantCulture);
        var args = new List<string>
        {
            "-f", "lavfi", "-i", $"testsrc2=size={width}x{height}:rate={fps}:duration={d}",
        };
        // Expressions separated by | become one channel each, four here; other layouts get a
        // single tone that -ac 2 turns into stereo.
        if (layout.AudioLayout == "ambix_4")
            args.AddRange(["-f", "lavfi", "-i",
                $"aevalsrc=exprs=0.4*sin(2*PI*440*t)|0.3*sin(2*PI*440*t)*cos(t)|0.2*sin(2*PI*440*t)|0.3*sin(2*PI*440*t)*sin(t):s=48000:d={d}"]);
        else
            args.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={d}"]);
        // A keyframe interval equal to fps, with scene cuts off, gives one keyframe a second:
        // frames 0, 30, 60 at 30 fps. Copied streams can be split just at keyframes, so the
        // one-second DASH segments depend on it.
        args.AddRange([
            "-map", "0:v", "-map", "1:a",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p",
            "-g", fps.ToString(CultureInfo.InvariantCulture), "-keyint_min", fps.ToString(CultureInfo.InvariantCulture),
            "-sc_threshold", "0",
            "-c:a", "aac", "-b:a", "96k",
        ]);
        args.AddRange(["-ac", layout.AudioLayout == "ambix_4" ? "4" : "2"]);
        // A flat layout has an empty Projection, so flat is written instead; left-right becomes
        // left_right for stereo_mode.
        args.AddRange([
            "-metadata:s:v:0", $"projection={(layout.IsSpherical ? layout.Projection : "flat")}",
            // "stereo" is our own tag (top-bottom, left-right, mono); stereo_mode becomes the container's stereo side data.
            "-metadata:s:v:0", $"stereo={layout.StereoMode}",
            "-metadata:s:v:0", $"stereo_mode={layout.StereoMode.Replace('-', '_')}",
            "-metadata:s:a:0", $"audio_layout={layout.AudioLayout}",
            "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact",
            path,
        ]);
        return FfmpegRunner.RunAsync(args, cancellation);
    }

    /// <summary>Cuts a video into a static DASH presentation: manifest.mpd, init and numbered media segments.</summary>
    public static Task MakeDashAsync(string source, string folder, CancellationToken cancellation)
    {
        // Created first because the manifest and segments are written into it.
        Directory.CreateDirectory(folder);
        return FfmpegRunner.RunAsync([
            "-i", source, "-map", "0", "-c", "copy",
            "-f", "dash", "-seg_duration", "1", "-use_template", "1", "-use_timeline", "0",
            "-init_seg_name", "init-$RepresentationID$.m4s",
            "-media_seg_name", "chunk-$RepresentationID$-$Number%05d$.m4s",
            "-fflags", "+bitexact",
            Path.Combine(folder, "manifest.mpd"),
        ], cancellation);
    }
}
