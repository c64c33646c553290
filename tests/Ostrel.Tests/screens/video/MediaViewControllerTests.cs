/*
 * Drives the media view controller against a scripted video backend and a manual clock. The
 * controller switches between two views, and each start goes to the view that isn't active while
 * the other fades out. Tests start media, send reports as the player would, and then call Frames,
 * because fades and reports from the player take effect as the engine steps. The backend, player
 * pool, engine and end callback are shared statics, so each test sets them up anew and cleans up
 * after itself.
 */
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Native;
using Ostrel.Platform.Video;
using Ostrel.Screens;
using Ostrel.Services;

namespace Ostrel.Tests.Screens.Video;

[Collection(VideoBackendCollection.Name)]
public sealed class MediaViewControllerTests : IDisposable
{
    private readonly ScriptedVideoBackend backend = new();
    private readonly IVideoPlayerBackend previous = OstrelAppLib.VideoBackend;
    private readonly MediaViewInternalController[] views;
    private readonly MediaViewController controller;
    private readonly ManualClock clock = new();

    /// <summary>
    /// Only the id is required, so a test names just the fields that matter to it. A video is
    /// spherical unless it says otherwise.
    /// </summary>
    private sealed record Video(string Id, bool IsSphericalVideo = true, string? ProjectionType = null, string? Playlist = null,
        string? PlaylistRotatedCubemap = null, string? PlayableUrl = null, string? DashPlayableUrl = null, bool IsLive = false) : IPlayableMedia;

    public MediaViewControllerTests()
    {
        EngineRuntime.Reset(clock);
        // The scripted backend goes in before the pool is reset and the views are built, so
        // players made from then on report to it.
        OstrelAppLib.VideoBackend = backend;
        VideoPlayerPool.ResetForTests();
        HeadsetManager.ResetSubscribers();
        // Touches the executor on the test thread before a native thread reports anything, since
        // the end-of-video test expects its callback on this thread.
        _ = MainThreadExecutor.Instance;
        views = MediaViewBuilder.BuildBoth();
        controller = MediaViewController.Instance;
    }

    public void Dispose()
    {
        MediaViewController.OnVideoPlaybackEnded = null;
        // The pool is reset while the scripted backend is still in place, and only then does the
        // previous backend return.
        VideoPlayerPool.ResetForTests();
        OstrelAppLib.VideoBackend = previous;
    }

    [Fact]
    public void StartingMediaAlternatesTheViewsAndCrossFadesThem()
    {
        Assert.True(views[0].Node.ActiveSelf);
        Assert.False(views[1].Node.ActiveSelf);

        // View 0 is active from the start, so the first media goes to view 1 and the next one back
        // to view 0.
        controller.StartMedia(MediaType.PHOTO_CUBEMAP);
        Assert.Equal(1, controller.ActiveControllerIndex);
        controller.FadeIn();
        Frames(0.5f);
        Assert.True(views[1].Node.ActiveSelf);
        Assert.False(views[0].Node.ActiveSelf);
        Assert.Equal(1f, views[1].FadeExposure);

        controller.StartMedia(MediaType.MEDIA_2D);
        Assert.Equal(0, controller.ActiveControllerIndex);
        // The fade is caught midway at 0.2 seconds, and the next 0.3 seconds are enough to finish
        // it and hide the view.
        Frames(0.2f);
        Assert.InRange(views[1].FadeExposure, 0.01f, 0.99f);
        Frames(0.3f);
        Assert.False(views[1].Node.ActiveSelf);
        Assert.True(views[0].mediaQuad!.ActiveSelf);
        Assert.True(views[0].cubemapSkybox!.ActiveSelf);
    }

    [Fact]
    public void StartingOntoAViewWhoseFadeOutIsPendingFinishesThatFadeFirst()
    {
        controller.StartMedia(MediaType.PHOTO_CUBEMAP);
        Frames(0.5f);
        // This start goes to view 0 and begins fading out view 1. The next one needs view 1 again,
        // so the pending fade must finish first, or its end would hide the view that has just been
        // started.
        controller.StartMedia(MediaType.PHOTO_CUBEMAP);
        controller.StartMedia(MediaType.VIDEO_SPHERE);
        Frames(0.5f);
        Assert.Equal(1, controller.ActiveControllerIndex);
        Assert.True(views[1].Node.ActiveSelf);
        Assert.True(views[1].sphereSkybox!.ActiveSelf);
    }

    [Theory]
    [InlineData("cubemap", "rot-mpd", MediaType.VIDEO_CUBE, "PlayDash 1 rot-mpd")]
    [InlineData("half_equirectangular", "mpd", MediaType.VIDEO_HALF_SPHERE, "PlayDash 1 mpd")]
    [InlineData(null, "rot-mpd", MediaType.VIDEO_SPHERE, "PlayDash 1 rot-mpd")]
    public void AVideoPicksItsViewAndManifestFromItsProjection(string? projection, string _, MediaType type, string play)
    {
        controller.StartVideo(new Video("1", ProjectionType: projection, Playlist: "mpd", PlaylistRotatedCubemap: "rot-mpd"), "grid", 0, null);
        Assert.Equal(type, controller.GetMediaType());
        // Each row expects a single play call, starting at position zero. The manifest doesn't
        // follow the mesh alone: a video without a projection is shown on the sphere and still
        // plays the rotated manifest, while the half sphere takes the plain one.
        Assert.Single(backend.Calls, call => call.StartsWith(play + " 0 0 False", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSameVideoStartedAtZeroResumesWhereItWasAndAnotherStartIsKept()
    {
        var video = new Video("9", IsSphericalVideo: false, PlayableUrl: "https://media.test/v.mkv");
        controller.StartVideo(video, "grid", 0, null);
        // The numbers are duration, position and buffered position, so progress is 4200 / 10000 =
        // 0.42.
        backend.SendProgress(1, 10_000, 4200, 5000);
        Assert.Equal(0.42f, controller.GetVideoProgress(), 3);
        // A start at zero of the video already playing goes on from 4200, while the explicit 5000
        // below is kept. The player ids go 1, 2, 1 as the starts alternate.
        controller.StartVideo(video, "grid", 0, null);
        controller.StartVideo(video, "grid", 5000, null);
        Assert.Equal(["Play 1 https://media.test/v.mkv 0 0 False", "Play 2 https://media.test/v.mkv 4200 0 False", "Play 1 https://media.test/v.mkv 5000 0 False"],
            backend.CallsNamed("Play"));
    }

    [Fact]
    public void ABarrelReportSwitchesTheMeshAndAnUnknownProjectionChangesNothing()
    {
        controller.StartVideo(new Video("3", PlayableUrl: "https://media.test/b.mkv"), "grid", 0, null);
        // An unknown projection gets null back and leaves the type alone. A known one is echoed,
        // and the mesh is checked after the engine has stepped.
        Assert.Null(backend.SendProjection(1, "fisheye"));
        Assert.Equal(MediaType.VIDEO_SPHERE, controller.GetMediaType());
        Assert.Equal("barrel", backend.SendProjection(1, "barrel"));
        Frames(0.1f);
        Assert.Equal(MediaType.VIDEO_BARREL, controller.GetMediaType());
        Assert.True(views[1].barrelSkybox!.ActiveSelf);
        Assert.False(views[1].sphereSkybox!.ActiveSelf);
    }

    [Theory]
    [InlineData("top-bottom", true, "USE_STEREO_TOP_BOTTOM")]
    [InlineData("top-bottom", false, "USE_STEREO_TOP_BOTTOM_LEFT_EYE")]
    [InlineData("left-right", false, "USE_STEREO_LEFT_RIGHT_LEFT_EYE")]
    [InlineData("mono", true, null)]
    public void TheStereoKeywordFollowsTheStreamAndTheStereoSwitch(string mode, bool enabled, string? keyword)
    {
        controller.StartVideo(new Video("4", PlayableUrl: "https://media.test/s.mkv"), "grid", 0, null);
        // With stereo off, a stereo stream still needs a keyword, the one ending in LEFT_EYE, so
        // that a single half of the picture is shown. A mono stream needs none.
        if (!enabled) controller.DisableStereoscopic();
        backend.SendStereoMode(1, mode);
        Frames(0.1f);
        Assert.Equal(keyword, controller.GetStereoscopicMode());
        Material material = views[1].sphereRenderer!.SharedMaterial!;
        // Compares the full set of enabled keywords, so one left on from another mode would fail
        // the test too.
        Assert.Equal(keyword == null ? [] : [keyword], MediaViewController.USE_STEREO_KEYWORDS.Where(material.IsKeywordEnabled));
    }

    [Fact]
    public void TheEndOfAVideoReachesTheMainThreadOnceAndStallsShowTheSpinner()
    {
        int ends = 0;
        int thread = -1;
        MediaViewController.OnVideoPlaybackEnded = () => { ends++; thread = Environment.CurrentManagedThreadId; };
        controller.StartVideo(new Video("5", PlayableUrl: "https://media.test/e.mkv"), "grid", 0, null);
        OnNativeThread(() => backend.SendState(1, (int)VideoPlayerObject.PlayerState.STALL));
        Frames(0.1f);
        Assert.True(views[1].loadingSpinner!.ActiveSelf);
        OnNativeThread(() => backend.SendState(1, (int)VideoPlayerObject.PlayerState.END));
        // The report came from another thread and is only queued, so the callback must not have
        // run before the next frames.
        Assert.Equal(0, ends);
        Frames(0.1f);
        Assert.Equal((1, Environment.CurrentManagedThreadId), (ends, thread));
        Assert.False(views[1].loadingSpinner!.ActiveSelf);
    }

    [Fact]
    public void ProgressIsZeroWithoutAPlayerOrADuration()
    {
        Assert.Equal((0f, -1, MediaType.NONE), (controller.GetVideoProgress(), controller.GetVideoPlayerObjectId(), controller.GetMediaType()));
        controller.StartVideo(new Video("6", PlayableUrl: "https://media.test/z.mkv"), "grid", 0, null);
        // With a duration of zero, 300 / 0 would be infinite as a float, so the progress has to
        // come out as zero.
        backend.SendProgress(1, 0, 300, 300);
        Assert.Equal(0f, controller.GetVideoBufferProgress());
    }

    [Fact]
    public void ANewFadeFinishesTheOldOneFirst()
    {
        int finished = 0;
        var exposure = new ExposureController(0f, null);
        exposure.Set(1f, 0.4f, () => finished++);
        exposure.Update(0.1f);
        // The first fade has run 0.1 of its 0.4 seconds. Starting another ends it at once and
        // calls its callback, so code waiting for that fade isn't left hanging.
        exposure.Set(0f, 0.4f, null);
        Assert.Equal(1, finished);
        exposure.Update(0.4f);
        Assert.Equal(0f, exposure.CurrentExposure);
        Assert.False(exposure.Active);
    }

    /// <summary>
    /// Waits for the thread to end, so the report has been made when the test goes on. The time
    /// limit turns a hang into a failure.
    /// </summary>
    private static void OnNativeThread(Action report)
    {
        var thread = new Thread(() => report());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)));
    }

    private void Frames(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.05f)
        {
            // The clock moves before each step, so the step sees the new time. Frames(0.1f) runs
            // two steps of 0.05 seconds.
            clock.Advance(0.05);
            EngineRuntime.Step();
        }
    }
}
