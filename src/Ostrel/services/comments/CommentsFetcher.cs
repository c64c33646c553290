using Ostrel.Foundation;

namespace Ostrel.Services;

/// <summary>Fetches comment threads page by page, each page after the previous one's end cursor.</summary>
public static class CommentsFetcher
{
    public const int PAGE_SIZE = 10;
    private const string TAG = "CommentsFetcher";

    /// <summary>The first page of a thread.</summary>
    public static void FetchItems(string? feedbackId)
    {
        if (string.IsNullOrEmpty(feedbackId)) return;
        Fetch(feedbackId, null);
    }

    /// <summary>The page after the cursor; the thread marked its fetch as pending.</summary>
    public static void FetchMore(string feedbackId, string? endCursor) => Fetch(feedbackId, endCursor);

    private static void Fetch(string feedbackId, string? after)
    {
        var query = new CommentsQuery { FeedbackId = feedbackId, First = PAGE_SIZE };
        if (after is not null) query.After = after;
        RequestHelper.Fetch(new GraphQLQueryRequest(query), "comments:" + feedbackId + ":" + after,
            result =>
            {
                if (!HandleResult(feedbackId, result)) FetcherDispatch.Dispatch(new CommentsStore.Dispatchables.PageFailed(feedbackId));
            },
            () => FetcherDispatch.Dispatch(new CommentsStore.Dispatchables.PageFailed(feedbackId)),
            shouldShowToast: false);
    }

    /// <summary>Reads a page and dispatches it; false when the answer holds no readable page.</summary>
    public static bool HandleResult(string feedbackId, GraphQLResult? result)
    {
        FeedbackModel? feedback = FetchResult.Read<FeedbackModel>(result, TAG);
        if (feedback?.Comments is not { } connection)
        {
            return false;
        }
        var comments = new List<Comment>();
        foreach (CommentEdgeModel edge in connection.Edges ?? [])
        {
            if (Comment.From(edge?.Node) is { } comment) comments.Add(comment);
        }
        string? cursor = connection.PageInfo?.EndCursor;
        bool more = connection.PageInfo?.HasNextPage == true;
        if (more && string.IsNullOrEmpty(cursor))
        {
            Lumberjack.W(TAG, "A page of ", feedbackId, " says there is more but gives no cursor; paging stops");
            more = false;
        }
        FetcherDispatch.Dispatch(new CommentsStore.Dispatchables.PageFetched(feedbackId, comments, cursor, more));
        return true;
    }
}
