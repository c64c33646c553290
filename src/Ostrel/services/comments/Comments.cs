namespace Ostrel.Services;

/// <summary>
/// The comments of one feedback object loaded so far. The list is replaced, never changed in place, so a reader on
/// any thread holds a consistent snapshot.
/// </summary>
public sealed class Comments
{
    private readonly object gate = new();
    private volatile IReadOnlyList<Comment> list = [];
    private bool pending;

    public Comments(string feedbackId)
    {
        this.feedbackId = feedbackId;
    }

    public string feedbackId { get; }

    /// <summary>Newest live comments first, then the thread's pages in order.</summary>
    public IReadOnlyList<Comment> comments => list;

    public string? endCursor { get; internal set; }

    public bool hasNextPage { get; internal set; }

    public bool fetchPending
    {
        get
        {
            lock (gate) return pending;
        }
    }

    /// <summary>Asks for the next page when there is one and no fetch is running.</summary>
    public void FetchMoreComments()
    {
        lock (gate)
        {
            if (!hasNextPage || pending) return;
            pending = true;
        }
        CommentsFetcher.FetchMore(feedbackId, endCursor);
    }

    internal void FetchEnded()
    {
        lock (gate) pending = false;
    }

    internal void Replace(IReadOnlyList<Comment> comments) => list = comments;
}
