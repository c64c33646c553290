/*
 * Pages through a long seeded comment thread with the real fetcher and store, and checks that
 * paging stops at the end. The replaced dispatch delegate feeds the store and counts fetched and
 * failed pages, and the tests wait on those counters because the fetcher gives them no callback.
 * Each further page is asked for through the thread object itself, which carries the cursor state.
 */
using Ostrel.ServiceContract;
using Ostrel.UI.Core;

namespace Ostrel.Services.Tests;

/// <summary>Paging through the seeded thread that is longer than one page, into a real comments store.</summary>
[Collection(ContentServiceCollection.Name)]
public sealed class CommentsFetcherTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private readonly CommentsStore store = new();
    private int pages;
    private int failures;

    public CommentsFetcherTests(ContentServiceFixture service)
    {
        service.Attach();
        SessionManager.SessionInfo = new SessionInfo(SeedIds.ViewerId, service.AppToken(service.Viewer), "Viewer", null, false, null);
        RequestHelper.Reset();
        // The page counter goes up only after the store has handled the page, so a test that sees
        // the new count also finds the comments in the store. The lock lets one dispatch at a time
        // change the store.
        FetcherDispatch.Dispatch = dispatchable =>
        {
            if (dispatchable is CommentsStore.Dispatchables.PageFailed) Interlocked.Increment(ref failures);
            lock (store) store.HandleDispatch(new KlintDispatch.KlintDispatchEventArgs(dispatchable));
            if (dispatchable is CommentsStore.Dispatchables.PageFetched) Interlocked.Increment(ref pages);
        };
    }

    public void Dispose()
    {
        FetcherDispatch.Dispatch = static dispatchable => KlintDispatch.Instance.Dispatch(dispatchable);
        RequestHelper.Reset();
        store.DetachFromDispatch();
        ContentServiceFixture.Detach();
    }

    /// <summary>
    /// Also returns on a failure, so the assertions that follow report it instead of the wait using
    /// up the timeout.
    /// </summary>
    private void WaitForPages(int count) =>
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref pages) >= count || Volatile.Read(ref failures) > 0, Timeout), "no page arrived");

    [Fact]
    public void The_thread_pages_by_end_cursor_until_the_last_page_and_then_asks_no_more()
    {
        CommentsFetcher.FetchItems(SeedIds.ManyCommentsFeedbackId);
        WaitForPages(1);
        Comments thread = store.GetComments(SeedIds.ManyCommentsFeedbackId)!;
        Assert.Equal(CommentsFetcher.PAGE_SIZE, thread.comments.Count);
        Assert.True(thread.hasNextPage);

        // With 25 comments in three pages the loop body runs twice, taking the expected count from
        // 1 to 3.
        int expected = 1;
        while (thread.hasNextPage)
        {
            thread.FetchMoreComments();
            thread.FetchMoreComments(); // pending: asks nothing more
            WaitForPages(++expected);
        }
        Assert.Equal(0, failures);
        Assert.Equal(3, pages);
        Assert.Equal(25, thread.comments.Count);
        // Equal total and distinct counts show that no page was appended twice and no cursor
        // overlapped.
        Assert.Equal(25, thread.comments.Select(c => c.id).Distinct().Count());
        Assert.All(thread.comments, c => Assert.False(string.IsNullOrEmpty(c.author?.Name)));
        Assert.All(thread.comments, c => Assert.True(c.timestamp > 1_500_000_000));

        thread.FetchMoreComments();
        Assert.False(thread.fetchPending); // past the last page nothing is asked for
    }

    [Fact]
    public void An_unknown_thread_fails_without_a_record()
    {
        CommentsFetcher.FetchItems("699999999999999");
        // Either outcome ends the wait; a page that arrived by mistake would then be caught by the
        // null check.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref failures) + Volatile.Read(ref pages) > 0, Timeout));
        Assert.Null(store.GetComments("699999999999999"));
    }
}
