namespace Ostrel.Screens;

/// <summary>The overlay's source while no video layer is wired: no players, an empty media view.</summary>
public sealed class NoVideoOverlaySource : IDebugOverlayVideoSource
{
    public IReadOnlyList<DebugOverlayPlayer> ActivePlayers => [];

    public int PooledCount => 0;

    public int MediaViewPlayerObjectId => -1;

    public string MediaViewMediaType => "NONE";

    public string? StereoscopicMode => null;

    public int VideoTextureWidth => 0;

    public int VideoTextureHeight => 0;

    public string AudioChannelConfiguration => "NONE";

    public void SetBandwidthSampleHandler(Action<long, bool> handler)
    {
    }
}
