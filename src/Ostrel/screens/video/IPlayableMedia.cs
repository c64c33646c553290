namespace Ostrel.Screens;

/// <summary>
/// What the players and the media views read of a media record. The media models implement it (or are adapted to it)
/// where they are defined, so this layer needs none of them.
/// </summary>
public interface IPlayableMedia
{
    string? Id { get; }

    bool IsLive { get; }

    bool IsSphericalVideo { get; }

    string? ProjectionType { get; }

    string? Playlist { get; }

    string? PlaylistRotatedCubemap { get; }

    string? PlayableUrl { get; }

    string? DashPlayableUrl { get; }
}
