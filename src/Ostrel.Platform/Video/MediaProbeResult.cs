namespace Ostrel.Platform.Video;

/// <summary>What the probe learnt of a medium: the first video and audio streams and the layout marks they carry.</summary>
public sealed record MediaProbeResult
{
    public long DurationMs { get; init; }

    public int Width { get; init; }

    public int Height { get; init; }

    public double FramesPerSecond { get; init; } = 30;

    public bool HasVideo => Width > 0 && Height > 0;

    public bool HasAudio { get; init; }

    public int AudioChannels { get; init; }

    /// <summary>Projection text the app knows ("equirectangular", "cubemap", …), or null when the stream says none.</summary>
    public string? Projection { get; init; }

    /// <summary>"top-bottom", "left-right" or "mono"; null when unknown.</summary>
    public string? StereoMode { get; init; }

    /// <summary>Channel layout number as the players report it (STEREO 1, AMBIX_4 8, NONE 0).</summary>
    public int AudioChannelConfiguration { get; init; }
}
