/*
 * Plays one clip from start to end through the media view with real ffmpeg decoding, while the
 * test itself drives the engine's frames. The constructor puts the ffmpeg backend, a manual clock
 * and a surface manager into process-wide state, and Dispose puts the earlier backend back. The
 * test starts the clip, steps frames until it has faded in, checks the picture, then steps on
 * until the end callback fires. Engine time moves only in StepFrames, so waiting for anything
 * means stepping frames.
 */
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Native;
using Ostrel.Platform.Video;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.Tests.Platform.Video;
using PlayerState = Ostrel.Screens.VideoPlayerObject.PlayerState;

namespace Ostrel.Tests.Screens.Video;

/// <summary>A video played end to end: media view, player object, ffmpeg decoders and the surface update in the frame.</summary>
[Collection(VideoBackendCollection.Name)]
public sealed class MediaViewPlaybackTests : IClassFixture<VideoClipsFixture>, IDisposable
{
    private readonly VideoClipsFixture clips;
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body installs the ffmpeg
    /// backend, so Dispose has the earlier one to restore.
    /// </summary>
    private readonly IVideoPlayerBackend previous = OstrelAppLib.VideoBackend;
    private readonly AudioMixCore mixer = new();
    private readonly SilentAudioOutput output;
    private readonly FfmpegVideoBackend backend;
    private readonly ManualClock clock = new();

    private sealed record Video(string Id, string PlayableUrl) : IPlayableMedia
    {
        public bool IsLive => false;
        public bool IsSphericalVideo => true;
        public string? ProjectionType => "equirectangular";
        public string? Playlist => null;
        public string? PlaylistRotatedCubemap => null;
        public string? DashPlayableUrl => null;
    }

    public MediaViewPlaybackTests(VideoClipsFixture clips)
    {
        this.clips = clips;
        output = new SilentAudioOutput(mixer);
        output.Start();
        backend = new FfmpegVideoBackend(FfmpegVideoOptions.Default with { Mixer = mixer, TemporaryFolder = clips.Folder });
        EngineRuntime.Reset(clock);
        OstrelAppLib.VideoBackend = backend;
        VideoPlayerPool.ResetForTests();
        HeadsetManager.ResetSubscribers();
        _ = MainThreadExecutor.Instance;
        new SceneNode("Surfaces").AddComponent<SurfaceManager>();
    }

    public void Dispose()
    {
        // The callback is static and would otherwise outlive the test together with the locals it
        // captured.
        MediaViewController.OnVideoPlaybackEnded = null;
        // The pool is emptied while the ffmpeg backend is still installed and not yet disposed.
        VideoPlayerPool.ResetForTests();
        OstrelAppLib.VideoBackend = previous;
        backend.Dispose();
        output.Dispose();
    }

    [Fact]
    public void AVideoFadesInOnItsSphereInStereoAndItsEndReachesTheMainThreadOnce()
    {
        MediaViewInternalController[] views = MediaViewBuilder.BuildBoth();
        MediaViewController controller = MediaViewController.Instance;
        int ends = 0, endThread = -1;
        MediaViewController.OnVideoPlaybackEnded = () => { ends++; endThread = Environment.CurrentManagedThreadId; };
        bool ready = false;

        controller.StartVideo(new Video("31", clips.Url("clip.mkv")), "grid", 0, () => ready = true);
        var states = new List<PlayerState>();
        VideoPlayerObject player = views[1].VideoPlayer!;
        // The list is locked here and at the read below because a state may be reported on a
        // thread other than the test's.
        player.OnPlayerStateChanged += state => { lock (states) states.Add(state); };

        StepUntil(() => ready && views[1].FadeExposure >= 0.999f, "the video to fade in");
        Assert.Equal(MediaType.VIDEO_SPHERE, controller.GetMediaType());
        var texture = Assert.IsType<ExternalTexture>(views[1].sphereRenderer!.SharedMaterial!.MainTexture);
        Assert.True(texture.PictureVersion > 0);
        Assert.Equal((VideoClipsFixture.Width, VideoClipsFixture.Height), (controller.GetVideoTextureWidth(), controller.GetVideoTextureHeight()));
        Assert.Equal(MediaViewController.USE_STEREO_TOP_BOTTOM, controller.GetStereoscopicMode());

        StepUntil(() => ends > 0, "the end of the video");
        // Five more frames give a second end callback the chance to arrive, which the count of 1
        // below would then catch.
        StepFrames(5);
        Assert.Equal((1, Environment.CurrentManagedThreadId), (ends, endThread));
        lock (states) Assert.Equal(PlayerState.END, states[^1]);
        Assert.True(controller.IsVideoPlaybackEnded());
    }

    private void StepUntil(Func<bool> condition, string what)
    {
        // The limit is wall-clock time, since the manual clock cannot run out by itself.
        DateTime deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            StepFrames(1);
            // Each pass moves engine time by 1/60 s and sleeps at least about 5 ms, leaving other
            // threads real time to work.
            Thread.Sleep(5);
        }
    }

    private void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves before the step so that the frame sees the new time; 60 frames make
            // one second.
            clock.Advance(1 / 60.0);
            EngineRuntime.Step();
        }
    }
}
