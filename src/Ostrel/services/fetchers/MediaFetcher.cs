/*
 * Requests one media record at fixed image sizes, publishes it with its owner as FetchSuccess, and
 * reports to the caller through callbacks. HandleResult does the reading and publishing; when it
 * returns false, Fetch turns that into a toast and the failure callback.
 */
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>One media record by id, with its owner.</summary>
public static class MediaFetcher
{
    public const int THUMBNAIL_WIDTH_PX = 540;
    public const int THUMBNAIL_HEIGHT_PX = 540;
    public const int TWOD_WIDTH_PX = 960;
    public const int TWOD_HEIGHT_PX = 600;
    private const string TAG = "MediaFetcher";

    public sealed class FetchSuccess(IMediaFields media, OwnerModel? creator) : IKlintDispatchable
    {
        public readonly IMediaFields media = media;
        public readonly OwnerModel? creator = creator;
    }

    public static void Fetch(string? mediaId, string? endCursor, Action<IMediaFields>? onSuccess, Action? onFailure)
    {
        // Neither callback runs for an empty id, so a caller must not wait for one.
        if (string.IsNullOrEmpty(mediaId))
        {
            return;
        }
        var query = new MediaNodeQuery
        {
            MediaId = mediaId,
            ThumbnailWidth = THUMBNAIL_WIDTH_PX,
            ThumbnailHeight = THUMBNAIL_HEIGHT_PX,
            TwodWidth = TWOD_WIDTH_PX,
            TwodHeight = TWOD_HEIGHT_PX,
        };
        // The cursor only becomes part of the request key; the query itself asks for the same
        // record whatever its value.
        RequestHelper.Fetch(new GraphQLQueryRequest(query), mediaId + endCursor,
            result => FetchResult.FailUnlessHandled(HandleResult(result, onSuccess), true, onFailure),
            onFailure, shouldShowToast: true);
    }

    public static bool HandleResult(GraphQLResult? result, Action<IMediaFields>? onSuccess)
    {
        MediaFieldsModel? media = FetchResult.Read<MediaFieldsModel>(result, TAG);
        // A record without an id counts as unreadable, so nothing is published and onSuccess is
        // not called.
        if (media == null || string.IsNullOrEmpty(media.Id))
        {
            return false;
        }
        // The action is dispatched before the callback runs; the owner in it may be null.
        FetcherDispatch.Dispatch(new FetchSuccess(media, media.Owner));
        onSuccess?.Invoke(media);
        return true;
    }
}
