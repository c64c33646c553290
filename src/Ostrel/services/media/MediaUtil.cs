/*
 * Answers questions about a media record's kind, live state and thumbnail without changing it. The
 * media checks build on IsVideo, which is false for null, so they accept null as well. The status
 * checks sort VideoBroadcastStatus into scheduled, stopped and canceled groups, which MediaStore
 * uses to decide whether a live change matters and whether to replay.
 */
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>The small questions every screen asks about a media record.</summary>
public static class MediaUtil
{
    public const string VIDEO_TYPENAME = "Video";
    public const string SPHERICAL_VIDEO = "spherical_video";
    public const string SPHERICAL_PHOTO = "spherical_photo";
    public const string SPHERICAL_LIVE = "spherical_live";
    public const string TWOD_VIDEO = "2d_video";
    public const string TWOD_PHOTO = "2d_photo";
    public const string TWOD_LIVE = "2d_live";

    /// <summary>
    /// Looked up on first use, not when the class loads; whatever that lookup returns is kept, null
    /// included.
    /// </summary>
    private static readonly Lazy<MediaStore?> mediaStore = new(() => StoreFactory.Instance.Get<MediaStore>());

    public static MediaStore? MEDIA_STORE => mediaStore.Value;

    public static bool IsVideo(IMediaFields? media) => media != null && media.TypeName == VIDEO_TYPENAME;

    /// <summary>
    /// The null-forgiving access is sound because IsVideo has already ruled out null.
    /// </summary>
    public static bool IsLive(IMediaFields? media) => IsVideo(media) && media!.BroadcastStatus == VideoBroadcastStatus.LIVE;

    public static bool IsSphericalVideo(IMediaFields? media) => media != null && media.IsSpherical && IsVideo(media);

    /// <summary>
    /// The union of the scheduled, stopped and canceled groups below, two statuses each. A status
    /// added to one of those must be added here too, or MediaStore will ignore it.
    /// </summary>
    public static bool IsUnplayableLiveStatus(VideoBroadcastStatus status) => status is VideoBroadcastStatus.LIVE_STOPPED
        or VideoBroadcastStatus.SEAL_STARTED or VideoBroadcastStatus.SCHEDULED_PREVIEW or VideoBroadcastStatus.SCHEDULED_LIVE
        or VideoBroadcastStatus.SCHEDULED_EXPIRED or VideoBroadcastStatus.SCHEDULED_CANCELED;

    public static bool IsUnplayableLive(IMediaFields? media) => IsVideo(media) && IsUnplayableLiveStatus(media!.BroadcastStatus);

    /// <summary>
    /// LIVE plus the six unplayable statuses; MediaStore drops a change to any other status.
    /// </summary>
    public static bool IsLiveStatusInteresting(VideoBroadcastStatus status) => status == VideoBroadcastStatus.LIVE || IsUnplayableLiveStatus(status);

    public static bool IsScheduledLive(VideoBroadcastStatus status) => status is VideoBroadcastStatus.SCHEDULED_PREVIEW or VideoBroadcastStatus.SCHEDULED_LIVE;

    public static bool IsStoppedLive(VideoBroadcastStatus status) => status is VideoBroadcastStatus.LIVE_STOPPED or VideoBroadcastStatus.SEAL_STARTED;

    public static bool IsCanceledLive(VideoBroadcastStatus status) => status is VideoBroadcastStatus.SCHEDULED_EXPIRED or VideoBroadcastStatus.SCHEDULED_CANCELED;

    /// <summary>
    /// An empty address becomes null, so callers need only one check.
    /// </summary>
    public static string? GetThumbnailUriForMedia(IMediaFields? media) =>
        string.IsNullOrEmpty(media?.ThumbnailImage?.Uri) ? null : media.ThumbnailImage.Uri;

    public static IMediaFields? GetMedia(string? mediaId) => string.IsNullOrEmpty(mediaId) ? null : MEDIA_STORE?.GetMedia(mediaId);

    /// <summary>"spherical_" or "2d_", then "live", "video" or "photo"; null for no media.</summary>
    public static string? GetMediaTypeForLogging(IMediaFields? media)
    {
        if (media == null)
        {
            return null;
        }
        // LIVE is tested first because a live item is also a video. Anything whose type name is
        // not "Video" counts as a photo, so a spherical video that is not live gives
        // "spherical_video".
        string kind = IsLive(media) ? "live" : IsVideo(media) ? "video" : "photo";
        return (media.IsSpherical ? "spherical_" : "2d_") + kind;
    }
}
