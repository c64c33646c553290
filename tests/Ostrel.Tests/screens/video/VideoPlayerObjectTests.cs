/*
 * Checks the player pool and the player object against a scripted backend that records calls as
 * text and sends reports on demand. Time and retry delays are replaced through static hooks: a
 * test moves the clock by changing a field and runs a collected retry by hand, so nothing waits in
 * real time. Most tests allocate a player, clear the recorded calls, send reports and compare the
 * calls that follow. The hooks, the pool and the backend are process-wide, so the constructor sets
 * them and Dispose puts them back.
 */
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Native;
using Ostrel.Platform.Video;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.Tests.Foundation;
using PlayerState = Ostrel.Screens.VideoPlayerObject.PlayerState;

namespace Ostrel.Tests.Screens.Video;

[Collection(VideoBackendCollection.Name)]
public sealed class VideoPlayerObjectTests : IDisposable
{
    private readonly ScriptedVideoBackend backend = new();
    /// <summary>
    /// The Now hook reads this field at each call, so adding to it moves time for the player at
    /// once.
    /// </summary>
    private DateTime now = new(2026, 1, 1, 12, 0, 0);
    private readonly IVideoPlayerBackend previous = OstrelAppLib.VideoBackend;
    /// <summary>
    /// Retries land here with their delay and do not run until a test invokes them.
    /// </summary>
    private readonly List<(TimeSpan Delay, Action Run)> retries = new();

    public VideoPlayerObjectTests()
    {
        EngineRuntime.Reset(new ManualClock());
        OstrelAppLib.VideoBackend = backend;
        VideoPlayerPool.ResetForTests();
        HeadsetManager.ResetSubscribers();
        VideoPlayerObject.Now = () => now;
        VideoPlayerObject.ScheduleRetry = (delay, run) => retries.Add((delay, run));
        _ = MainThreadExecutor.Instance;
    }

    public void Dispose()
    {
        // The pool is reset while the scripted backend is still installed; the earlier backend
        // comes back last.
        VideoPlayerPool.ResetForTests();
        HeadsetManager.ResetSubscribers();
        VideoPlayerObject.Now = static () => DateTime.Now;
        // The hooks are not saved beforehand as the backend is, so whatever is written here is
        // what later tests in the process get.
        VideoPlayerObject.ScheduleRetry = static (delay, action) => Task.Delay(delay).ContinueWith(_ => action());
        OstrelAppLib.VideoBackend = previous;
    }

    [Fact]
    public void ThePoolMakesPlayersOnDemandReusesFreedOnesAndIgnoresStrayFrees()
    {
        VideoPlayerObject first = VideoPlayerPool.Allocate();
        VideoPlayerObject second = VideoPlayerPool.Allocate();
        Assert.Equal([0, 1], new[] { first.GetObjectId(), second.GetObjectId() });
        // Two allocations produce one SetExperiment call, so it is made once and not per player.
        Assert.Single(backend.CallsNamed("SetExperiment"), "SetExperiment True");

        HashSet<VideoPlayerObject> active = VideoPlayerPool.GetActiveVideoPlayers();
        // Clearing the returned set leaves the pool's count at 2, which shows that callers receive
        // a copy.
        active.Clear();
        Assert.Equal(2, VideoPlayerPool.GetActiveVideoPlayers().Count);

        VideoPlayerPool.Free(first);
        // The second free of the same player must change nothing: the pooled count stays 1, not 2.
        VideoPlayerPool.Free(first);
        Assert.Equal(1, VideoPlayerPool.GetPooledCount());
        Assert.Single(VideoPlayerPool.GetActiveVideoPlayers());
        Assert.Same(first, VideoPlayerPool.Allocate());
        Assert.Equal(0, VideoPlayerPool.GetPooledCount());
        // Three allocations needed two native players, because the third took back the freed one.
        Assert.Equal(2, backend.CallsNamed("New").Count());
    }

    [Fact]
    public void AFailedNativePlayerFailsTheAllocation()
    {
        backend.FailNew = true;
        var failure = Assert.Throws<InvalidOperationException>(() => VideoPlayerPool.Allocate());
        Assert.Equal("VideoPlayer_New", failure.Message);
        // A player whose native side could not be made must not stay behind in the active set.
        Assert.Empty(VideoPlayerPool.GetActiveVideoPlayers());
    }

    [Fact]
    public void PlaysSendTheLoggingExtrasFirstAndFreeingStopsAndUnmutes()
    {
        VideoPlayerObject player = VideoPlayerPool.Allocate();
        player.LoggingExtra.Set(LoggingExtra.VIDEO_ID, "77");
        // Drops the calls made by the allocation, so the exact list below starts with the first
        // play.
        backend.ClearCalls();
        player.Play("https://media.test/a.mkv", 1500, 0, false);
        player.PlayDash("<MPD/>", 0, 0, true);
        // The extras go out again before each play, not just once. The 1 in these calls is the
        // backend's number for the player and differs from GetObjectId, which starts at 0 in a
        // reset pool.
        Assert.Equal(
            ["SetLoggingExtra 1 video_id,77", "Play 1 https://media.test/a.mkv 1500 0 False", "SetLoggingExtra 1 video_id,77", "PlayDash 1 <MPD/> 0 0 True"],
            backend.Calls);
        Assert.Equal(VideoPlayerObject.StreamingFormat.DASH, player.GetStreamingFormat());

        backend.ClearCalls();
        VideoPlayerPool.Free(player);
        // A freed player can be handed out again, so it is stopped and its audio enabled before
        // the next user gets it.
        Assert.Equal(["Stop 1", "SetAudioDisabled 1 False"], backend.Calls);
    }

    [Fact]
    public void OnlyAProgressReportThatChangesSomethingIsPassedOn()
    {
        VideoPlayerObject player = VideoPlayerPool.Allocate();
        int changes = 0;
        player.OnProgressChanged += () => changes++;
        backend.SendProgress(1, 2000, 250, 900);
        // An exact repeat raises no event; below, a change of the buffer position alone, 900 to
        // 1000, is enough for one.
        backend.SendProgress(1, 2000, 250, 900);
        Assert.Equal(1, changes);
        backend.SendProgress(1, 2000, 250, 1000);
        Assert.Equal(2, changes);
        Assert.Equal((2000, 250, 1000), (player.GetDurationMs(), player.GetCurrentPositionMs(), player.GetCurrentBufferPositionMs()));
    }

    [Fact]
    public void TheTextureFollowsSizeReportsOnTheMainThreadAndIsAnnouncedAfterTheFirstFrame()
    {
        VideoPlayerObject player = VideoPlayerPool.Allocate();
        var announced = new List<Texture>();
        player.OnTextureChanged += announced.Add;

        // The report comes from another thread, so the texture stays null until the next step
        // handles it on the main thread.
        OnNativeThread(() => backend.SendSize(1, 5, 64, 32));
        Assert.Null(player.GetTexture());
        EngineRuntime.Step();
        Texture first = Assert.IsType<ExternalTexture>(player.GetTexture());
        Assert.Equal((5, 64, 32, TextureWrapMode.Clamp), (((ExternalTexture)first).NativeName, first.Width, first.Height, first.WrapMode));
        // The texture exists by now but is held back from listeners, as no frame has been shown in
        // it.
        Assert.Empty(announced);

        OnNativeThread(() => backend.SendFirstFrame(1));
        EngineRuntime.Step();
        // A report that repeats the same name and size keeps the texture object and announces
        // nothing more.
        OnNativeThread(() => backend.SendSize(1, 5, 64, 32));
        EngineRuntime.Step();
        Assert.Same(first, player.GetTexture());
        Assert.Equal([first], announced);

        // A new size replaces and destroys the old texture. The first frame has already come, so
        // the replacement is announced without waiting for another.
        OnNativeThread(() => backend.SendSize(1, 5, 128, 64));
        EngineRuntime.Step();
        Assert.NotSame(first, player.GetTexture());
        Assert.True(first.IsDestroyed);
        Assert.Equal(2, announced.Count);
        Assert.Equal(128, announced[1].Width);
    }

    /// <summary>
    /// Waits for the report to finish, so the caller's next line can rely on it having been sent.
    /// The timeout also matters: a wait without one may run the task on the calling thread, which
    /// would defeat the purpose.
    /// </summary>
    private static void OnNativeThread(Action report) => Assert.True(Task.Run(report).Wait(TimeSpan.FromSeconds(20)));

    [Theory]
    [InlineData(PlayerState.PLAY, "Resume 1")]
    [InlineData(PlayerState.PAUSE, "Pause 1")]
    public void TakingTheHeadsetOffPausesAndPuttingItOnResumesOnlyWhatWasPlaying(PlayerState before, string onMount)
    {
        VideoPlayerObject player = VideoPlayerPool.Allocate();
        backend.SendState(1, (int)before);
        backend.ClearCalls();
        player.OnHeadsetUnmount();
        player.OnHeadsetMount();
        // Mounting brings back the state from before the unmount: PLAY gives a Resume, while PAUSE
        // gives a second Pause.
        Assert.Equal(["Pause 1", onMount], backend.Calls);
    }

    [Fact]
    public void ALiveStreamStalledFiveSecondsIsLeftAloneAndAfterEightIsRestartedOnce()
    {
        VideoPlayerObject player = VideoPlayerPool.Allocate();
        player.PlayLive("https://media.test/live.mpd", "<MPD/>");
        backend.SendState(1, (int)PlayerState.STALL);
        backend.ClearCalls();

        now += TimeSpan.FromSeconds(5);
        // The stall is judged when a progress report arrives, so each check needs both a move of
        // the clock and a report.
        backend.SendProgress(1, 0, 100, 100);
        Assert.Empty(backend.Calls);

        // The stall has now lasted 5 + 3 = 8 seconds, and the stream is stopped and played again
        // with the same address and manifest.
        now += TimeSpan.FromSeconds(3);
        backend.SendProgress(1, 0, 200, 200);
        Assert.Equal(["Stop 1", "PlayLive 1 https://media.test/live.mpd <MPD/>"], backend.Calls);

        backend.ClearCalls();
        // This is 13 seconds after the stall report but 5 after the restart. No call follows, so
        // the old stall does not trigger a second restart.
        now += TimeSpan.FromSeconds(5);
        backend.SendProgress(1, 0, 300, 300);
        Assert.Empty(backend.Calls);
    }

    [Fact]
    public void AnErrorReplaysFromTheLastPositionThreeTimesWithBackOffThenGivesUp()
    {
        VideoPlayerObject player = VideoPlayerPool.Allocate();
        string? failure = null;
        player.OnPlaybackFailed += message => failure = message;
        player.Play("https://media.test/a.mkv", 0, 0, false);
        backend.SendProgress(1, 2000, 1200, 1500);
        backend.ClearCalls();

        for (int attempt = 0; attempt < 3; attempt++)
        {
            now += TimeSpan.FromSeconds(1);
            backend.SendError(1, "Connection refused");
            // Runs the newest retry in place of waiting for its delay; it must play again before
            // the next error is sent.
            retries[^1].Run();
        }
        // The delay doubles with each failed attempt: 500, 1000, then 2000 ms.
        Assert.Equal([500, 1000, 2000], retries.Select(r => (int)r.Delay.TotalMilliseconds));
        // Replays start at 1200, the last reported position, although the first play asked for 0.
        Assert.Equal(3, backend.CallsNamed("Play").Count(call => call == "Play 1 https://media.test/a.mkv 1200 0 False"));

        // The fourth error finds the three retries used up: nothing is scheduled and the message
        // goes to OnPlaybackFailed.
        backend.SendError(1, "Connection refused");
        Assert.Equal(3, retries.Count);
        Assert.Equal("Connection refused", failure);
        // One Stop for each of the four errors, the last included.
        Assert.Equal(4, backend.CallsNamed("Stop").Count());
    }

    [Fact]
    public void AReplayScheduledBeforeAStopDoesNotRestartThePlayer()
    {
        VideoPlayerObject player = VideoPlayerPool.Allocate();
        player.Play("https://media.test/a.mkv", 0, 0, false);
        backend.SendError(1, "boom");
        // The retry is already scheduled, so it has to notice when it runs that the player was
        // stopped in between.
        player.Stop();
        backend.ClearCalls();
        retries[^1].Run();
        Assert.Empty(backend.Calls);
    }

    [Fact]
    public void AReportForAPlayerThatNoLongerResolvesIsDropped()
    {
        VideoPlayerObject player = VideoPlayerPool.Allocate();
        var states = new List<PlayerState>();
        player.OnPlayerStateChanged += states.Add;
        // The pointer does not match the player, so this PLAY is dropped. The next report does
        // match, but 99 is no known state and reaches the handler as INVALID.
        backend.SendStateWithPointer(1, 987654, (int)PlayerState.PLAY);
        backend.SendState(1, 99);
        Assert.Equal([PlayerState.INVALID], states);
    }

    [Fact]
    public void AThrowingHandlerDoesNotReachTheDecoderThread()
    {
        VideoPlayerObject player = VideoPlayerPool.Allocate();
        // SendState runs the handler on this thread, so an exception that got through would fail
        // the test here; the state must be stored all the same.
        player.OnPlayerStateChanged += _ => throw new InvalidOperationException("handler fault");
        backend.SendState(1, (int)PlayerState.PLAY);
        Assert.Equal(PlayerState.PLAY, player.GetPlayerState());
    }
}
