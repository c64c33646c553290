/*
 * Adapts a media record to IPlayableMedia by reading through to it on each access, so nothing is
 * copied.
 */
using Ostrel.Services;

namespace Ostrel.Screens;

/// <summary>A media record as the players and media views read it.</summary>
public sealed class PlayableMedia : IPlayableMedia
{
    private readonly IMediaFields media;

    private PlayableMedia(IMediaFields media) => this.media = media;

    /// <summary>
    /// A record that already implements IPlayableMedia is returned itself; only others are wrapped.
    /// </summary>
    public static IPlayableMedia From(IMediaFields media) => media as IPlayableMedia ?? new PlayableMedia(media);

    public IMediaFields Media => media;

    public string? Id => media.Id;

    public bool IsLive => MediaUtil.IsLive(media);

    public bool IsSphericalVideo => MediaUtil.IsSphericalVideo(media);

    public string? ProjectionType => media.ProjectionType;

    /// <summary>
    /// Only a MediaFieldsModel carries this field; for other records it is null.
    /// </summary>
    public string? Playlist => (media as MediaFieldsModel)?.Playlist;

    public string? PlaylistRotatedCubemap => (media as MediaFieldsModel)?.PlaylistRotatedCubemap;

    public string? PlayableUrl => (media as MediaFieldsModel)?.PlayableUrl;

    public string? DashPlayableUrl => media.DashPlayableUrl;
}
