/*
 * Collects in one type what several queries answer, so an instance may be filled only in part:
 * strings, lists and nested records left out of the JSON stay null, numbers stay 0 and flags stay
 * false. Code that needs only the shared fields can take it as IMediaFields, and code for tags as
 * IMediaPhotoTagsFields. Clone, from the base, goes through JSON, so a copy has its own owner,
 * feedback and lists.
 */
namespace Ostrel.Services;

/// <summary>The media record of the whole app (a video or a photo).</summary>
public sealed class MediaFieldsModel : GraphQLModel<MediaFieldsModel>, IMediaFields, IMediaPhotoTagsFields
{
    public string? Id { get; set; }
    public string? Title { get; set; }
    public TextWithRangesModel? Message { get; set; }
    public long CreatedTime { get; set; }
    public bool IsSpherical { get; set; }
    public string? ProjectionType { get; set; }
    public string? StereoscopicMode { get; set; }
    public string? AudioChannelLayout { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public long PlayableDurationInMs { get; set; }
    /// <summary>
    /// Reads __UnknownValue when the JSON carries no status, as that member is 0.
    /// </summary>
    public VideoBroadcastStatus BroadcastStatus { get; set; }
    public ImageModel? ThumbnailImage { get; set; }
    public ImageModel? TwodImage { get; set; }
    public string? PlayableUrl { get; set; }
    public string? DashPlayableUrl { get; set; }
    public string? Playlist { get; set; }
    public string? PlaylistRotatedCubemap { get; set; }
    public List<PhotoEncodingModel>? PhotoEncodings { get; set; }
    public OwnerModel? Owner { get; set; }
    public FeedbackModel? Feedback { get; set; }
    public string? GameId { get; set; }
    public bool ViewerSaved { get; set; }
    public bool ViewerHidden { get; set; }
    public bool IsViewerSubscribedToLive { get; set; }
    public string? HackParentTrackingCode { get; set; }
    public string? Tracking { get; set; }
    public string? ShareUrl { get; set; }
    /// <summary>Photo tags query.</summary>
    public List<PhotoTagModel>? PhotoTags { get; set; }
    /// <summary>Spatial reactions query.</summary>
    public List<SpatialReactionModel>? SpatialReactions { get; set; }
    /// <summary>Live viewer counter query.</summary>
    public int LiveViewerCount { get; set; }
}
