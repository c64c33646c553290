using Ostrel.Engine;

namespace Ostrel.Platform.Video;

/// <summary>Where the decoders are and what they may open.</summary>
public sealed record FfmpegVideoOptions
{
    public static FfmpegVideoOptions Default { get; } = new();

    public string FfmpegPath { get; init; } = "ffmpeg";

    public string FfprobePath { get; init; } = "ffprobe";

    /// <summary>The one certificate authority https inputs are checked against; null leaves https unverified by us.</summary>
    public string? CaCertificateFile { get; init; }

    /// <summary>The mixer the players' sound goes to; its clock paces the pictures.</summary>
    public AudioMixCore Mixer { get; init; } = AudioRuntime.Core;

    /// <summary>Decoded pictures kept ahead of the screen per player.</summary>
    public int FrameBuffers { get; init; } = 8;

    /// <summary>How often progress is reported outside IDLE.</summary>
    public TimeSpan ProgressInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Where DASH manifests given as text are written for the decoder to read.</summary>
    public string TemporaryFolder { get; init; } = Path.GetTempPath();
}
