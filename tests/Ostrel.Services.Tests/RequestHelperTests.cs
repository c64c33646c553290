/*
 * Tests RequestHelper's rules for retries, duplicate keys, time-outs, expired sessions and resets.
 * The constructor replaces the helper's static hooks for clock, toast, sign-out and main thread
 * with counting or inline versions, and Dispose puts them back. A test sets up a fault through the
 * service's control endpoint, calls Fetch, then waits for a callback or counter to show the
 * outcome. RetryableRequest is also run directly, with an action that throws.
 */
using System.Text.Json.Nodes;
using Ostrel.ServiceContract;

namespace Ostrel.Services.Tests;

/// <summary>The request helper against the real service and its injected faults, on a fake clock.</summary>
[Collection(ContentServiceCollection.Name)]
public sealed class RequestHelperTests : IDisposable
{
    /// <summary>
    /// Limits real waiting time in the tests; it has nothing to do with the fake clock in nowMs.
    /// </summary>
    private const int WaitMs = 15000;
    private static readonly TimeSpan Timeout = TimeSpan.FromMilliseconds(WaitMs);

    private readonly ContentServiceFixture service;
    private readonly string token;
    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the hooks as they
    /// were before the constructor replaced them.
    /// </summary>
    private readonly Action? wiredToast = RequestHelper.ShowConnectionErrorToast;
    private readonly Action? wiredSignOut = RequestHelper.SignOutExpiredSession;
    private readonly Action<Action> wiredMainThread = RequestHelper.RunOnMainThread;
    private long nowMs = 1_000_000;
    private int connectionToasts;
    private int signOuts;

    public RequestHelperTests(ContentServiceFixture service)
    {
        this.service = service;
        service.Attach();
        token = service.AppToken(service.Viewer);
        SessionManager.SessionInfo = new SessionInfo(SeedIds.ViewerId, token, "Viewer", null, false, null);
        RequestHelper.Reset();
        // Tests move time by adding to nowMs. Interlocked is used because the helper may read the
        // clock from a thread other than the test's.
        RequestHelper.NowMs = () => Interlocked.Read(ref nowMs);
        RequestHelper.ShowConnectionErrorToast = () => Interlocked.Increment(ref connectionToasts);
        // Records the sign-out without ending the session: it sets the pending notice and then
        // counts, so a test that sees the count can rely on the notice being set.
        RequestHelper.SignOutExpiredSession = () =>
        {
            SessionExpiredNotice.MarkPending();
            Interlocked.Increment(ref signOuts);
        };
        // Jobs run at once on the calling thread, so no frame loop is needed. Callbacks may
        // therefore come from a request's own thread.
        RequestHelper.RunOnMainThread = static job => job();
        // Taking the notice also clears it, so one left by an earlier test cannot affect this one.
        SessionExpiredNotice.TakePending();
    }

    public void Dispose()
    {
        // The service outlives the test, so a fault that was set but not used up would hit the
        // next test's requests.
        service.Control("/clear-faults", new JsonObject());
        RequestHelper.Reset();
        RequestHelper.NowMs = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        RequestHelper.ShowConnectionErrorToast = wiredToast;
        RequestHelper.SignOutExpiredSession = wiredSignOut;
        RequestHelper.RunOnMainThread = wiredMainThread;
        SessionExpiredNotice.TakePending();
        ContentServiceFixture.Detach();
    }

    private void FailNext(int count, int status = 500) =>
        Assert.True(service.Control("/fail", new JsonObject { ["path"] = ServicePaths.GraphQL, ["count"] = count, ["status"] = status })
            .IsSuccessStatusCode);

    private static GraphQLQueryRequest Tabs() => new(new OstrelTabsQuery { First = 2 });

    /// <summary>
    /// Two attempts are allowed in total. One injected failure is hidden by the retry and shows no
    /// toast; two use up both attempts, giving the failure callback and one toast.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public async Task A_failed_attempt_is_retried_once_and_a_second_failure_reports_with_one_toast(int failures, bool succeeds)
    {
        FailNext(failures);
        // Asynchronous continuations keep the test from resuming inside the helper's callback,
        // before the helper has finished its own work.
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);

        RequestHelper.Fetch(Tabs(), "retry", r => done.TrySetResult(r.HasResult()), () => done.TrySetResult(false), shouldShowToast: true);

        Assert.Equal(succeeds, await done.Task.WaitAsync(Timeout));
        Assert.Equal(succeeds ? 0 : 1, connectionToasts);
        Assert.False(RequestHelper.HasInflightRequest("retry"));
    }

    [Fact]
    public async Task A_failure_reaches_its_callback_even_when_the_toast_cannot_be_shown()
    {
        FailNext(2);
        // The throwing toast must neither swallow the failure callback nor leave the key in
        // flight.
        RequestHelper.ShowConnectionErrorToast = static () => throw new InvalidOperationException("no scene to show the toast in");
        var failed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        RequestHelper.Fetch(Tabs(), "no-toast", _ => { }, () => failed.TrySetResult(), shouldShowToast: true);

        await failed.Task.WaitAsync(Timeout);
        Assert.False(RequestHelper.HasInflightRequest("no-toast"));
    }

    [Fact]
    public void An_expired_session_signs_out_once_without_retry_or_failure_callback()
    {
        Assert.True(service.Control("/expire-token", new JsonObject { ["token"] = token }).IsSuccessStatusCode);
        int failures = 0;
        int successes = 0;

        RequestHelper.Fetch(Tabs(), "expired", _ => successes++, () => failures++, shouldShowToast: true);

        // Neither callback is expected, so there is none to await and the test polls the sign-out
        // counter.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref signOuts) > 0, WaitMs));
        Assert.Equal(1, signOuts);
        Assert.True(SessionExpiredNotice.TakePending());
        Assert.False(SessionExpiredNotice.TakePending());
        Assert.Equal((0, 0, 0), (failures, successes, connectionToasts));
    }

    [Fact]
    public async Task A_key_in_flight_refuses_duplicates_until_its_time_out_and_the_replaced_request_is_dropped()
    {
        // Just one request is delayed, so the one that later replaces it under the same key is
        // answered promptly.
        Assert.True(service.Control("/slow", new JsonObject { ["path"] = ServicePaths.GraphQL, ["count"] = 1, ["delay_ms"] = 1500 })
            .IsSuccessStatusCode);
        int slowSuccesses = 0;
        int duplicateCalls = 0;
        var late = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

        RequestHelper.Fetch(Tabs(), "slow", _ => Interlocked.Increment(ref slowSuccesses), null, shouldShowToast: false);
        RequestHelper.Fetch(Tabs(), "slow", _ => duplicateCalls++, () => duplicateCalls++, shouldShowToast: false);
        // One millisecond before the limit the key still blocks, and the third Fetch is ignored
        // without calling either callback.
        Interlocked.Add(ref nowMs, RequestHelper.REQUEST_TIMEOUT_MS - 1);
        Assert.True(RequestHelper.HasInflightRequest("slow"));
        RequestHelper.Fetch(Tabs(), "slow", _ => duplicateCalls++, () => duplicateCalls++, shouldShowToast: false);

        // The elapsed time now equals REQUEST_TIMEOUT_MS exactly, which already counts as timed
        // out, so the next Fetch is accepted.
        Interlocked.Increment(ref nowMs);
        Assert.False(RequestHelper.HasInflightRequest("slow"));
        RequestHelper.Fetch(Tabs(), "slow", _ => late.TrySetResult(), () => late.TrySetException(new Exception("failed")), shouldShowToast: false);

        await late.Task.WaitAsync(Timeout);
        // The replaced request's answer arrives after 1.5 s and must not reach its caller.
        Assert.False(SpinWait.SpinUntil(() => Volatile.Read(ref slowSuccesses) > 0, 3000));
        Assert.Equal(0, duplicateCalls);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_key_is_ever_in_flight(string? key) => Assert.False(RequestHelper.HasInflightRequest(key));

    [Fact]
    public void A_reset_drops_the_result_of_a_request_still_running()
    {
        Assert.True(service.Control("/slow", new JsonObject { ["path"] = ServicePaths.GraphQL, ["count"] = 1, ["delay_ms"] = 500 })
            .IsSuccessStatusCode);
        int successes = 0;

        RequestHelper.Fetch(Tabs(), "reset", _ => Interlocked.Increment(ref successes), null, shouldShowToast: false);
        // Reset comes while the delayed answer is still 500 ms away. The 1500 ms wait below
        // outlasts it, so a result that slipped through would be counted.
        RequestHelper.Reset();

        Assert.False(RequestHelper.HasInflightRequest("reset"));
        Assert.False(SpinWait.SpinUntil(() => Volatile.Read(ref successes) > 0, 1500));
    }

    /// <summary>
    /// The session error code ends after one run with a sign-out and no failure callback. Another
    /// code, or none, gives two runs, no sign-out and one failure, hence the expected failure count
    /// of 1 - expectedSignOuts.
    /// </summary>
    [Theory]
    [InlineData(RequestHelper.RetryableRequest.OAUTH_ERROR_CODE, 1, 1)]
    [InlineData(1, 2, 0)]
    [InlineData(null, 2, 0)]
    public async Task An_attempt_is_retried_once_unless_the_session_expired(int? errorCode, int expectedRuns, int expectedSignOuts)
    {
        int ran = 0;
        int failures = 0;
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Replaces the constructor's hook so that a sign-out also completes the wait; the failure
        // callback completes it in the other cases.
        RequestHelper.SignOutExpiredSession = () =>
        {
            Interlocked.Increment(ref signOuts);
            ended.TrySetResult();
        };
        var request = new RequestHelper.RetryableRequest(() =>
        {
            Interlocked.Increment(ref ran);
            var exception = new InvalidOperationException("down");
            // The error code travels in the exception's Data under ERROR_CODE, and the null case
            // leaves the entry out altogether.
            if (errorCode != null) exception.Data[RequestHelper.ERROR_CODE] = errorCode.Value;
            throw exception;
        }, "Test", RequestHelper.MAX_ATTEMPTS, _ => { }, () =>
        {
            Interlocked.Increment(ref failures);
            ended.TrySetResult();
        });

        request.Execute();

        await ended.Task.WaitAsync(Timeout);
        Assert.Equal((expectedRuns, expectedSignOuts, 1 - expectedSignOuts), (ran, signOuts, failures));
        Assert.False(request.HandlingAuthSignOut);
    }

    [Fact]
    public async Task A_comments_query_returns_the_seeded_comments()
    {
        var done = new TaskCompletionSource<FeedbackModel?>(TaskCreationOptions.RunContinuationsAsynchronously);

        // A failure completes the task with null, so the type check below fails at once and the
        // test does not sit out the whole time-out.
        RequestHelper.Fetch(new GraphQLQueryRequest(new CommentsQuery { FeedbackId = SeedIds.ManyCommentsFeedbackId }), "comments",
            r => done.TrySetResult(r.GetModel<FeedbackModel>()), () => done.TrySetResult(null), shouldShowToast: true);

        FeedbackModel thread = Assert.IsType<FeedbackModel>(await done.Task.WaitAsync(Timeout));
        // The query names no page size, so the count expected here is that of a default page.
        Assert.Equal(SeedIds.CommentsPageSize, thread.Comments!.Edges!.Count);
        Assert.All(thread.Comments.Edges, e => Assert.False(string.IsNullOrEmpty(e.Node?.Body?.Text)));
    }
}
