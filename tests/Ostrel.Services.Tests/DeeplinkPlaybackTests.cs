/*
 * Follows a deep link from its media id through the fetch to the play dispatch, and checks the
 * failure path for an unknown id. The constructor replaces the dispatch and main-thread delegates
 * of the fetchers, the playback helper and the shell, so that playback dispatches land in a queue
 * and the shell's jobs run inline. Because those delegates are process-wide, Dispose assigns the
 * production ones again. The first test then feeds the recorded play into a real playback store to
 * see that it enters deep-link mode.
 */
using System.Collections.Concurrent;
using Ostrel.App;
using Ostrel.Screens;
using Ostrel.ServiceContract;
using Ostrel.UI.Core;

namespace Ostrel.Services.Tests;

/// <summary>A deep link's media fetched from the service and played through the shell's playback.</summary>
[Collection(ContentServiceCollection.Name)]
public sealed class DeeplinkPlaybackTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);
    private readonly ConcurrentQueue<IKlintDispatchable> dispatched = new();

    public DeeplinkPlaybackTests(ContentServiceFixture service)
    {
        service.Attach();
        SessionManager.SessionInfo = new SessionInfo(SeedIds.ViewerId, service.AppToken(service.Viewer), "Viewer", null, false, null);
        RequestHelper.Reset();
        // Fetcher dispatches are dropped, so the queue holds nothing but what the playback helper
        // sends.
        FetcherDispatch.Dispatch = static _ => { };
        PlaybackHelper.Dispatch = dispatched.Enqueue;
        // Jobs the playback helper posts to the main thread are discarded, while the shell's jobs
        // below run on the calling thread; there is no UI loop here to pump either.
        PlaybackHelper.RunOnMainThread = static _ => { };
        PlaybackShell.RunOnMainThread = static job => job();
    }

    public void Dispose()
    {
        FetcherDispatch.Dispatch = static dispatchable => KlintDispatch.Instance.Dispatch(dispatchable);
        PlaybackHelper.Dispatch = static dispatchable => KlintDispatch.Instance.Dispatch(dispatchable);
        PlaybackHelper.RunOnMainThread = static job => KlintUISystem.RunOnMainThread(() => job());
        PlaybackShell.RunOnMainThread = static job => Ostrel.Foundation.MainThreadExecutor.Instance.Submit(job);
        RequestHelper.Reset();
        ContentServiceFixture.Detach();
    }

    [Fact]
    public async Task A_media_deep_link_plays_its_media_fullscreen_in_deep_link_mode()
    {
        var shell = new PlaybackShell();
        var failed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        shell.FetchAndPlayDeeplink(new DeeplinkInfo(SeedIds.ManyCommentsMediaId, new Dictionary<string, string> { [DeeplinkInfo.QUERY_PARAM_KEY_START_MS] = "5000" }),
            () => failed.SetResult());

        var deadline = DateTime.UtcNow + Timeout;
        // Success has no callback, so the queue is polled every 10 ms. A failed fetch also ends
        // the loop, and the check after it tells the two outcomes apart.
        while (!dispatched.OfType<PlaybackStore.Dispatchables.Play>().Any() && !failed.Task.IsCompleted)
        {
            Assert.True(DateTime.UtcNow < deadline, "the deep link did not play");
            await Task.Delay(10);
        }
        Assert.False(failed.Task.IsCompleted);
        // Single also proves that the link was played only once.
        PlaybackStore.Dispatchables.Play play = dispatched.OfType<PlaybackStore.Dispatchables.Play>().Single();
        // Comparing tuples checks all six values in one assertion. The section id is null because
        // a deep link names a media and no section around it.
        Assert.Equal((SeedIds.ManyCommentsMediaId, null, PlaybackShell.DEEPLINK_TAB, PlaybackOrigins.DEEPLINK, true, true),
            (play.mediaId, play.sectionId, play.tabName, play.playbackOrigin, play.switchRoute, play.fullscreen));

        var store = new PlaybackStore();
        // Handling a play can navigate and fetch neighbouring sections, so both hooks are stubbed
        // to leave the store alone under test. They are restored in the finally block, since
        // Dispose does not cover them.
        PlaybackStore.GoToRoute = static _ => { };
        PlaybackStore.FetchSectionsAround = static _ => { };
        try
        {
            store.HandleDispatch(new KlintDispatch.KlintDispatchEventArgs(play));
            Assert.True(store.IsDeeplinkMode);
        }
        finally
        {
            PlaybackStore.GoToRoute = static route => KlintUISystem.Current.GoToRouteImmediate(route, false);
            PlaybackStore.FetchSectionsAround = PlaybackStore.MaybeFetchSections;
        }
    }

    [Fact]
    public async Task A_deep_link_to_an_unknown_media_reports_the_failed_fetch()
    {
        var failed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Wired as the app wires it, with no main scene or UI system to show it in.
        Action? toast = RequestHelper.ShowConnectionErrorToast;
        RequestHelper.ShowConnectionErrorToast = Toasts.ShowConnectionErrorToast;
        new PlaybackShell().FetchAndPlayDeeplink(new DeeplinkInfo("599999999999999", new Dictionary<string, string>()), () => failed.SetResult());
        try
        {
            await failed.Task.WaitAsync(Timeout);
        }
        finally
        {
            RequestHelper.ShowConnectionErrorToast = toast;
        }
        // The failure callback has run by now, so an empty queue shows that the failed link
        // dispatched no play.
        Assert.Empty(dispatched);
    }
}
