namespace Ostrel.Screens;

/// <summary>The video players and the media view as the debug overlay reads them; the video layer provides it.</summary>
public interface IDebugOverlayVideoSource
{
    IReadOnlyList<DebugOverlayPlayer> ActivePlayers { get; }

    int PooledCount { get; }

    /// <summary>The object id of the media view's player.</summary>
    int MediaViewPlayerObjectId { get; }

    string MediaViewMediaType { get; }

    /// <summary>The media view's stereo mode name ("USE_STEREO_TOP_BOTTOM" …), or none.</summary>
    string? StereoscopicMode { get; }

    int VideoTextureWidth { get; }

    int VideoTextureHeight { get; }

    string AudioChannelConfiguration { get; }

    /// <summary>Makes <paramref name="handler"/> the one receiver of bandwidth samples (bits per second, adaptive load control on).</summary>
    void SetBandwidthSampleHandler(Action<long, bool> handler);
}
