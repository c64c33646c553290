/*
 * Runs the video-channel and profile-channel fetchers against the in-process content service and
 * checks what reaches the stores. The constructor attaches the service, signs the viewer in and
 * swaps the process-wide dispatch delegate for one that records a dispatchable and then hands it
 * to four stores owned by the test instance. Tests turn a fetcher's success and failure callbacks
 * into a task, await it, and then read the recording and the stores. Dispose puts the shared
 * delegate back for whatever runs next in the process.
 */
using System.Collections.Concurrent;
using Ostrel.ServiceContract;
using Ostrel.UI.Core;

namespace Ostrel.Services.Tests;

/// <summary>The profile-channels and video-channel fetchers on the seeded content, feeding their stores and the section and media stores.</summary>
[Collection(ContentServiceCollection.Name)]
public sealed class ChannelFetcherTests : IDisposable
{
    private const string SeededVideoId = "500000000000010";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The queue keeps arrival order, which the First and Last checks rely on, and accepts
    /// dispatches from threads other than the test's own.
    /// </summary>
    private readonly ConcurrentQueue<IKlintDispatchable> dispatched = new();
    private readonly SectionStore sections = new();
    private readonly MediaStore media = new();
    private readonly ProfileStore profiles = new();
    private readonly VideoChannelStore channels = new();

    public ChannelFetcherTests(ContentServiceFixture service)
    {
        // Attach resets the session to empty, so it has to come before the session is assigned.
        service.Attach();
        SessionManager.SessionInfo = new SessionInfo(SeedIds.ViewerId, service.AppToken(service.Viewer), "Viewer", null, false, null);
        RequestHelper.Reset();
        FetcherDispatch.Dispatch = dispatchable =>
        {
            dispatched.Enqueue(dispatchable);
            var args = new KlintDispatch.KlintDispatchEventArgs(dispatchable);
            // The stores handle the event inside the dispatch call, so they are up to date once
            // the dispatch returns.
            foreach (KlintStore store in new KlintStore[] { sections, media, profiles, channels }) store.HandleDispatch(args);
        };
    }

    public void Dispose()
    {
        FetcherDispatch.Dispatch = static dispatchable => KlintDispatch.Instance.Dispatch(dispatchable);
        RequestHelper.Reset();
        ContentServiceFixture.Detach();
    }

    /// <summary>
    /// Continuations are forced onto another stack so that the awaiting test does not resume inside
    /// the fetcher's callback.
    /// </summary>
    private static TaskCompletionSource Done() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    [Fact]
    public async Task A_video_channel_shows_as_loading_then_holds_the_owners_videos()
    {
        TaskCompletionSource done = Done();
        // A failure faults the task, so the await throws at once with a named cause instead of
        // running into the timeout.
        VideoChannelFetcher.FetchItems(SeededVideoId, done.SetResult, () => done.SetException(new Exception("channel failed")));
        await done.Task.WaitAsync(Timeout);

        Assert.IsType<VideoChannelFetcher.FetchStarted>(dispatched.First());
        SectionStore.Section channel = channels.GetChannel(SeededVideoId)!;
        Assert.IsNotType<LoadingSection>(channel);
        Assert.True(channel.IndexOf(SeededVideoId) >= 0);
        // Both stores must hold the same instance; here it is looked up by the section's own id,
        // not by the video id.
        Assert.Same(channel, sections.GetSectionById(channel.id));
        Assert.NotNull(media.GetMedia(SeededVideoId));
    }

    [Fact]
    public async Task A_failed_channel_fetch_forgets_its_placeholder()
    {
        TaskCompletionSource failed = Done();
        // The callbacks trade roles here: success faults the task and failure completes it.
        VideoChannelFetcher.FetchItems("599999999999999", () => failed.SetException(new Exception("an unknown video has a channel")), failed.SetResult);
        await failed.Task.WaitAsync(Timeout);

        Assert.IsType<VideoChannelFetcher.FetchFailed>(dispatched.Last());
        Assert.Null(channels.GetChannel("599999999999999"));
    }

    [Fact]
    public async Task A_profile_arrives_with_its_channel_sections()
    {
        MediaFieldsModel video = await FetchMedia(SeededVideoId);
        // Taking the owner from the fetched video ties the profile to a channel that must contain
        // that same video.
        string ownerId = video.Owner!.Id!;
        TaskCompletionSource done = Done();
        ProfileChannelsFetcher.FetchItems(ownerId, done.SetResult, () => done.SetException(new Exception("profile failed")));
        await done.Task.WaitAsync(Timeout);

        ProfileStore.Profile profile = profiles.GetProfile(ownerId)!;
        Assert.Equal(ownerId, profile.owner.Id);
        string channelId = Assert.Single(profile.sectionIds);
        Assert.True(sections.GetSectionById(channelId)!.IndexOf(SeededVideoId) >= 0);
    }

    private async Task<MediaFieldsModel> FetchMedia(string id)
    {
        var done = new TaskCompletionSource<IMediaFields>(TaskCreationOptions.RunContinuationsAsynchronously);
        MediaFetcher.Fetch(id, null, m => done.SetResult(m), () => done.SetException(new Exception("media failed")));
        return (MediaFieldsModel)await done.Task.WaitAsync(Timeout);
    }
}
