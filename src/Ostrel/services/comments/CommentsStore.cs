using System.Collections.Concurrent;
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>The comment threads fetched so far, by feedback id, and how far the user paged through each.</summary>
public sealed partial class CommentsStore : KlintStore
{
    private readonly ConcurrentDictionary<string, Comments> threads = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> commentIndices = new(StringComparer.Ordinal);

    public static CommentsStore Instance => StoreFactory.Instance.Get<CommentsStore>()!;

    /// <summary>The thread; null for an empty id or one not fetched yet.</summary>
    public Comments? GetComments(string? feedbackId) =>
        !string.IsNullOrEmpty(feedbackId) && threads.TryGetValue(feedbackId, out Comments? thread) ? thread : null;

    public int GetCommentIndex(string? feedbackId) =>
        !string.IsNullOrEmpty(feedbackId) && commentIndices.TryGetValue(feedbackId, out int index) ? index : 0;

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs) => eventArgs.Dispatchable switch
    {
        Dispatchables.UpdateCurrentCommentIndex update => RememberIndex(update),
        Dispatchables.PageFetched page => AddPage(page),
        Dispatchables.PageFailed failed => EndFetch(failed.feedbackId),
        Dispatchables.LatestComment latest => AddLatest(latest),
        _ => false,
    };

    // The remembered index only seeds the next panel; it changes nothing on screen.
    private bool RememberIndex(Dispatchables.UpdateCurrentCommentIndex update)
    {
        if (!string.IsNullOrEmpty(update.mediaId)) commentIndices[update.mediaId] = Math.Max(0, update.commentIndex);
        return false;
    }

    private bool AddPage(Dispatchables.PageFetched page)
    {
        if (string.IsNullOrEmpty(page.feedbackId)) return false;
        Comments thread = threads.GetOrAdd(page.feedbackId, id => new Comments(id));
        var known = new HashSet<string>(thread.comments.Select(c => c.id), StringComparer.Ordinal);
        var merged = new List<Comment>(thread.comments);
        foreach (Comment comment in page.comments)
        {
            if (known.Add(comment.id)) merged.Add(comment);
        }
        thread.endCursor = page.endCursor ?? thread.endCursor;
        thread.hasNextPage = page.hasNextPage && page.endCursor is not null;
        thread.Replace(merged);
        thread.FetchEnded();
        return true;
    }

    // A failed page changes nothing on screen: re-rendering would only ask for it again at once.
    private bool EndFetch(string? feedbackId)
    {
        GetComments(feedbackId)?.FetchEnded();
        return false;
    }

    private bool AddLatest(Dispatchables.LatestComment latest)
    {
        if (latest.comment is null || GetComments(latest.feedbackId) is not { } thread
            || thread.comments.Any(c => c.id == latest.comment.id))
        {
            return false;
        }
        var merged = new List<Comment>(thread.comments.Count + 1) { latest.comment };
        merged.AddRange(thread.comments);
        thread.Replace(merged);
        return true;
    }

    /// <summary>A live comment of a playing media: it goes on top of the media's thread.</summary>
    public static void DispatchLiveComment(string? mediaId, CommentModel? model)
    {
        if (Comment.From(model) is not { } comment) return;
        string? feedbackId = model!.FeedbackId is { Length: > 0 } id ? id : (MediaUtil.GetMedia(mediaId) as MediaFieldsModel)?.Feedback?.Id;
        FetcherDispatch.Dispatch(new Dispatchables.LatestComment(feedbackId, comment));
    }

    public override void Reset()
    {
        threads.Clear();
        commentIndices.Clear();
        base.Reset();
    }
}
