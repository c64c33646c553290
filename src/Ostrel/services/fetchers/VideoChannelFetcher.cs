/*
 * Loads the channel section for one video and reports progress as events carrying the video id.
 * FetchItems dispatches FetchStarted and sends the query; HandleResult converts the answer and
 * dispatches FetchSuccess. Failures dispatch FetchFailed through a local function. Each event is
 * dispatched before the caller's matching callback runs.
 */
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>The channel a video belongs to (its owner's videos), kept by video id in the video channel store.</summary>
public static class VideoChannelFetcher
{
    public const int CHANNEL_PAGE_SIZE = 50;
    private const string TAG = "VideoChannelFetcher";

    public sealed class FetchStarted(string videoId) : IKlintDispatchable
    {
        public readonly string videoId = videoId;
    }

    public sealed class FetchSuccess(string videoId, SectionStore.Section section) : IKlintDispatchable
    {
        public readonly string videoId = videoId;
        public readonly SectionStore.Section section = section;
    }

    public sealed class FetchFailed(string videoId) : IKlintDispatchable
    {
        public readonly string videoId = videoId;
    }

    public static void FetchItems(string? videoId, Action? onSuccess, Action? onFailure)
    {
        if (string.IsNullOrEmpty(videoId)) return;
        // Checked before FetchStarted, so a repeat call for a video already loading does not
        // announce a second start.
        if (RequestHelper.HasInflightRequest(TAG + videoId)) return;
        FetcherDispatch.Dispatch(new FetchStarted(videoId));
        var query = new OstrelVideoChannelQuery { VideoId = videoId, First = CHANNEL_PAGE_SIZE };
        // Serves both a failed request and an answer that HandleResult rejects, so the two look
        // the same to receivers.
        void Failed()
        {
            FetcherDispatch.Dispatch(new FetchFailed(videoId));
            onFailure?.Invoke();
        }
        RequestHelper.Fetch(new GraphQLQueryRequest(query), TAG + videoId,
            result => FetchResult.FailUnlessHandled(HandleResult(videoId, result, onSuccess), false, Failed),
            Failed, shouldShowToast: false);
    }

    public static bool HandleResult(string videoId, GraphQLResult? result, Action? onSuccess)
    {
        // FromModel accepts null, so an unreadable answer and a section without an id both end in
        // the false return below.
        SectionStore.Section? section = SectionFactory.FromModel(FetchResult.Read<SectionModel>(result, TAG));
        if (section == null) return false;
        FetcherDispatch.Dispatch(new FetchSuccess(videoId, section));
        onSuccess?.Invoke();
        return true;
    }
}
