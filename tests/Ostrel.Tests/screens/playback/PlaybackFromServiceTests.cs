/*
 * Plays videos from a running service process through `PlaybackHelper`, with real media views and
 * ffmpeg decoders in place of the recorded media view. `PlaybackHarness` still queues the
 * dispatches, so a test calls `Flush` before it looks for results in the store. `StepUntil` turns
 * the engine over until a condition holds, because decoding goes on in real time beside the
 * manually clocked frames. The constructor replaces static backend, view and shell hooks, and
 * `Dispose` puts them back before the decoders and the audio output are closed.
 */
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Native;
using Ostrel.Platform.Video;
using Ostrel.Screens;
using Ostrel.ServiceContract;
using Ostrel.Services;
using Ostrel.Tests.Platform.Video;
using PlayerState = Ostrel.Screens.VideoPlayerObject.PlayerState;

namespace Ostrel.Tests.Screens.Playback;

/// <summary>The service's seeded videos played through the playback helper: media views, players and ffmpeg decoders.</summary>
[Collection(Video.VideoBackendCollection.Name)]
public sealed class PlaybackFromServiceTests : IClassFixture<ServiceProcessFixture>, IDisposable
{
    private const string SeededVideoId = "500000000000010";
    private readonly ServiceProcessFixture service;
    /// <summary>
    /// This and `previousShell` are read by initialisers, before the constructor body installs the
    /// test's own, so `Dispose` can restore them.
    /// </summary>
    private readonly IVideoPlayerBackend previousBackend = OstrelAppLib.VideoBackend;
    private readonly IShellPlayback previousShell = OstrelMainSceneInitialization.Playback;
    private readonly AudioMixCore mixer = new();
    private readonly SilentAudioOutput output;
    private readonly FfmpegVideoBackend backend;
    private readonly ManualClock clock = new();
    private readonly PlaybackHarness h;
    private readonly string temporary = Directory.CreateTempSubdirectory("ostrel-playback-manifests-").FullName;

    public PlaybackFromServiceTests(ServiceProcessFixture service)
    {
        this.service = service;
        output = new SilentAudioOutput(mixer);
        output.Start();
        // The decoders share the mixer that the silent output was started on, write into this
        // test's own folder and use the service fixture's CA file.
        backend = new FfmpegVideoBackend(FfmpegVideoOptions.Default with { Mixer = mixer, TemporaryFolder = temporary, CaCertificateFile = service.CaFile });
        EngineRuntime.Reset(clock);
        OstrelAppLib.VideoBackend = backend;
        VideoPlayerPool.ResetForTests();
        HeadsetManager.ResetSubscribers();
        _ = MainThreadExecutor.Instance;
        new SceneNode("Surfaces").AddComponent<SurfaceManager>();
        // Must come before the view is assigned below: the harness constructor installs its
        // recording view, which would otherwise replace the real one. Its dispatch and ambience
        // hooks stay in use.
        h = new PlaybackHarness();
        MediaViewBuilder.BuildBoth();
        _ = MediaViewController.Instance;
        PlaybackHelper.MediaView = new MediaViewPlaybackView();
        OstrelMainSceneInitialization.Playback = new PlaybackShell();
    }

    public void Dispose()
    {
        MediaViewController.OnVideoPlaybackEnded = null;
        OstrelMainSceneInitialization.Playback = previousShell;
        h.Dispose();
        // The pool is reset while the ffmpeg backend is still alive, since the pooled players
        // belong to it.
        VideoPlayerPool.ResetForTests();
        OstrelAppLib.VideoBackend = previousBackend;
        backend.Dispose();
        output.Dispose();
        EngineRuntime.Reset(new ManualClock());
        try
        {
            // A folder that cannot be deleted because of an `IOException` is left behind, so that
            // cleanup does not fail a test that passed.
            Directory.Delete(temporary, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("progressive")]
    [InlineData("dash")]
    public void A_seeded_video_plays_seeks_within_a_frame_and_its_end_pauses_playback_once_on_the_main_thread(string kind)
    {
        MediaFieldsModel video = service.Media(SeededVideoId);
        // Removing the manifest leaves the progressive address as the one way to play. The DASH
        // case keeps both and requires a manifest to be present.
        if (kind == "progressive") video.Playlist = null;
        Assert.False(string.IsNullOrEmpty(kind == "progressive" ? video.PlayableUrl : video.Playlist));
        h.Put(video);
        var ends = new List<int>();
        // Notes the calling thread, then passes the end on to the main scene, whose handling leads
        // to the pause checked further down.
        MediaViewController.OnVideoPlaybackEnded = () =>
        {
            ends.Add(Environment.CurrentManagedThreadId);
            OstrelMainSceneInitialization.OnVideoPlaybackEnded();
        };

        Assert.True(PlaybackHelper.Play(video, null, "Home", 0, true, true, PlaybackOrigins.GRID_SELECT));
        h.Flush();
        MediaViewController views = MediaViewController.Instance;
        VideoPlayerObject player = views.ActiveController!.VideoPlayer!;
        var states = new List<PlayerState>();
        // The list is locked on both sides, so the player may report its states from a thread
        // other than the test's.
        player.OnPlayerStateChanged += state => { lock (states) states.Add(state); };

        StepUntil(() => views.GetPlayerState() == PlayerState.PLAY, "the first picture");
        Assert.Equal(MediaType.VIDEO_SPHERE, views.GetMediaType());
        Assert.Contains("ambience stop", h.Calls);
        float first = views.GetVideoProgress();
        StepUntil(() => views.GetVideoProgress() > first, "rising progress");

        PlaybackHelper.Pause(PlaybackOrigins.PLAY);
        StepUntil(() => views.GetPlayerState() == PlayerState.PAUSE, "the pause");
        // The pause has already put PAUSE in the list. Counting the entries now lets the wait
        // after the seek skip that one and demand a new one.
        int before;
        lock (states) before = states.Count;
        PlaybackHelper.Seek(0.5f, false, PlaybackOrigins.PROGRESS_BAR_CLICK);
        StepUntil(() => { lock (states) return states.Skip(before).Contains(PlayerState.PAUSE); }, "the picture after the seek");
        long duration = views.GetVideoDurationMs();
        // Half of the duration, with 34 ms allowed either way. For a 10,000 ms video that accepts
        // 4,966 to 5,034.
        StepUntil(() => Math.Abs(views.GetVideoCurrentPositionMs() - duration / 2) <= 34, () => $"the position after the seek ({views.GetVideoCurrentPositionMs()} of {duration})");

        PlaybackHelper.Resume(PlaybackOrigins.PLAY);
        StepUntil(() => ends.Count > 0, "the end");
        // Extra frames give a second end report the chance to arrive before the count is checked.
        StepFrames(10);
        // A single entry equal to this thread's id proves two things at once: the end came once,
        // and on the thread that steps the engine.
        Assert.Equal([Environment.CurrentManagedThreadId], ends);
        h.Flush();
        Assert.Equal((true, PlaybackOrigins.TIMER_EXPIRED), (h.Store.IsPaused, h.Store.PlaybackOrigin));
        Assert.Single(h.Dispatched.OfType<PlaybackStore.Dispatchables.Pause>(), p => p.playbackOrigin == PlaybackOrigins.TIMER_EXPIRED);
        lock (states) Assert.Equal(PlayerState.END, states[^1]);
    }

    [Fact]
    public void The_seeded_live_video_plays_with_rising_progress_and_its_live_subscriptions()
    {
        MediaFieldsModel live = service.Media(SeedIds.LiveVideoId);
        Assert.Equal(VideoBroadcastStatus.LIVE, live.BroadcastStatus);
        h.Put(live);

        Assert.True(PlaybackHelper.Play(live, null, "Home", 0, true, true, PlaybackOrigins.GRID_SELECT));
        h.Flush();
        MediaViewController views = MediaViewController.Instance;
        StepUntil(() => views.GetPlayerState() == PlayerState.PLAY, "the first live picture");
        long first = views.GetVideoCurrentPositionMs();
        StepUntil(() => views.GetVideoCurrentPositionMs() > first, "rising live progress");
        // Two subscriptions are counted under the one live id, and `Stop` below must close both.
        Assert.Equal(new Dictionary<string, int> { [SeedIds.LiveVideoId] = 2 }, PlaybackHelper.ActiveSubscriptionCounts());

        PlaybackHelper.Stop();
        Assert.Empty(PlaybackHelper.ActiveSubscriptionCounts());
        Assert.Contains("ambience play", h.Calls);
    }

    private void StepUntil(Func<bool> condition, string what) => StepUntil(condition, () => what);

    /// <summary>
    /// The message is a function so that it is built at the time of failure, with the values then
    /// current. Its overload wraps a fixed text.
    /// </summary>
    private void StepUntil(Func<bool> condition, Func<string> what)
    {
        // The limit is measured in wall time, because the manual clock moves only when this loop
        // moves it and says nothing about how long the decoders have taken.
        DateTime deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what());
            StepFrames(1);
            // Yields for a moment so the decoder threads can work between frames.
            Thread.Sleep(5);
        }
    }

    private void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Each frame counts as a sixtieth of a second, however long it really took.
            clock.Advance(1 / 60.0);
            EngineRuntime.Step();
        }
    }
}
