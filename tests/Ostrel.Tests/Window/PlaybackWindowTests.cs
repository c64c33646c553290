/*
 * Plays generated photos and videos through PlaybackHelper into the two media views and judges the
 * drawn frames by sampling pixels. Each test makes media in known colours, serves it, builds the
 * scene inside window.Run and calls Play. RenderUntil then steps a manual clock frame by frame
 * until the views report the wanted state, and AssertHorizon checks the picture. The loader, HTTP
 * client and video backend are swapped through static members, so each swap comes before the first
 * Play and is undone in a finally block.
 */
using System.Diagnostics;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Foundation;
using Ostrel.Platform.Native;
using Ostrel.Platform.Video;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.Tests.Platform.Video;
using Ostrel.Tests.Screens.Playback;
using Ostrel.Tests.Services.Images;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Core;
using static Ostrel.WindowTesting.SceneKit;

namespace Ostrel.Tests.Window;

/// <summary>Photos played through the playback helper into the two media views, as the window shows them.</summary>
[Collection(AppWindowCollection.Name)]
public sealed class PlaybackWindowTests(AppWindowFixture window)
{
    /// <summary>
    /// Edge in pixels of a whole level 1 face: its two by two tiles are Face / 2 = 32 wide, while
    /// the single level 0 tile is Face / 4 = 16.
    /// </summary>
    private const int Face = 64;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with its
    /// own clock, which moves only when Frame advances it.
    /// </summary>
    private readonly ManualClock clock = new();
    /// <summary>
    /// Real time, measured by a Stopwatch: the manual clock could not end a wait whose condition is
    /// never met.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Sky and Ground are also written as 0x3C78E6 and 0x966428 in the ffmpeg sources below; change
    /// both together or the video tests compare against the wrong colours.
    /// </summary>
    private static readonly Color32 Sky = new(60, 120, 230, 255);
    private static readonly Color32 Ground = new(150, 100, 40, 255);
    /// <summary>
    /// The level 1 tiles have colours of their own, so a match proves that the content tiles are
    /// drawn and not just the level 0 faces behind them.
    /// </summary>
    private static readonly Color32 SharpSky = new(120, 200, 250, 255);
    private static readonly Color32 SharpGround = new(200, 150, 60, 255);
    private static readonly Color32 Flat = new(230, 40, 160, 255);

    /// <summary>A face picture: sky over ground, split at the middle row (the horizon straight ahead).</summary>
    private static byte[] HorizonFace(int width, int height, Color32 sky, Color32 ground, int rows = 1, int row = 0)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Row 0 is the top of the face; a face cut in rows sees only its part of the horizon.
            bool above = (row * height + y) < rows * height / 2;
            // With rows = 2 and height = 32 the horizon lies at 32: tile row 0 covers 0 to 31 and
            // is all sky, row 1 covers 32 to 63 and is all ground. With rows = 1 and height = 16,
            // rows 0 to 7 are sky.
            Color32 c = above ? sky : ground;
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
            }
        }
        return rgba;
    }

    /// <summary>
    /// Stacks six equal faces top to bottom. Pixels are stored row by row and the strip is exactly
    /// one face wide, so each face is one unbroken block and a single copy places it. As the faces
    /// are identical, their order in the strip does not matter here.
    /// </summary>
    private static byte[] Strip(int face)
    {
        var rgba = new byte[face * face * 6 * 4];
        for (int f = 0; f < 6; f++)
        {
            byte[] part = HorizonFace(face, face, Sky, Ground);
            Array.Copy(part, 0, rgba, f * part.Length, part.Length);
        }
        return rgba;
    }

    [Fact]
    public void Cube_strip_tiled_and_flat_photos_show_with_a_level_horizon_and_cross_fade()
    {
        // Acts as the message handler of the HttpClient made below, so the loader's requests are
        // answered from the pictures registered here; they must be registered before Play asks for
        // them.
        var server = new ImageResponder();
        server.Serve("strip.png", ImageResponder.Png(Strip(PlaybackHelper.CUBESTRIP_WIDTH), PlaybackHelper.CUBESTRIP_WIDTH, PlaybackHelper.CUBESTRIP_WIDTH * 6));
        var tiles = new List<PhotoTileModel>();
        foreach (string face in TileRendererMap.FACES)
        {
            // One tile covers the whole face at level 0, so it holds both halves of the horizon.
            server.Serve($"{face}-0.png", ImageResponder.Png(HorizonFace(Face / 4, Face / 4, Sky, Ground), Face / 4, Face / 4));
            tiles.Add(new PhotoTileModel { Face = face, Level = 0, Uri = ImageResponder.Url($"{face}-0.png") });
            // Four tiles per face at level 1, which with the level 0 tile makes 5 per face and 30
            // in all. Both columns of a row get the same picture, as the horizon depends on the
            // row alone.
            for (int row = 0; row < 2; row++)
            {
                for (int col = 0; col < 2; col++)
                {
                    string name = $"{face}-1-{row}-{col}.png";
                    server.Serve(name, ImageResponder.Png(HorizonFace(Face / 2, Face / 2, SharpSky, SharpGround, 2, row), Face / 2, Face / 2));
                    tiles.Add(new PhotoTileModel { Face = face, Level = 1, Row = row, Col = col, Uri = ImageResponder.Url(name) });
                }
            }
        }
        server.Serve("flat.png", ImageResponder.Png(160, 90, Flat));
        // The random part of the name gives every run an empty store, so no picture kept by an
        // earlier run can stand in for a download.
        string store = Path.Combine(Path.GetTempPath(), "ostrel-playback-window-" + Guid.NewGuid().ToString("N")) + "/";
        string shots = Path.Combine(Path.GetTempPath(), "ostrel-playback-shots");
        Directory.CreateDirectory(shots);
        ReruVavuveRiv.ClientOverride = new HttpClient(server);
        var stores = new FreshStores();
        using var harness = new PlaybackHarness();
        window.Run(() =>
        {
            // Comes first, so that the nodes and controllers made below belong to the reset engine
            // and run on this test's clock.
            window.ResetEngine(clock);
            // The value is dropped; the instance is read only for the effect of the access, before
            // anything is played. The same goes for MediaViewController below.
            _ = MainThreadExecutor.Instance;
            Camera();
            // Playback alternates between the two views: the first item appears in views[1], the
            // next in views[0] and the third in views[1] again. The waits and checks below depend
            // on this order.
            MediaViewInternalController[] views = MediaViewBuilder.BuildBoth();
            _ = MediaViewController.Instance;
            PlaybackHelper.MediaView = new MediaViewPlaybackView();
            PlaybackHelper.ResetSkyboxRotation = RecenterManager.ResetSkyboxRotation;
            FreshStores.Apply(stores.Routing, FreshStores.Go("/fullscreen"));
            var loader = new PhotoLoaderAndroid(new SceneNode("PhotoLoader"), null) { StoreFolderOverride = store };
            // The loader has to be installed before the first Play, since the photos are loaded
            // through it.
            PhotoLoader.Init(loader);
            try
            {
                // Cube strip: straight ahead the front face, sky above the horizon at mid height, ground below.
                PlaybackHelper.Play(PlaybackHarness.Photo("strip", true,
                    new PhotoEncodingModel { ProjectionType = "cubestrip", Width = 1024, Height = 6144, CdnUri = ImageResponder.Url("strip.png") }),
                    null, null, 0, true, true, PlaybackOrigins.GRID_SELECT);
                // Waiting for 0.999 instead of exactly 1 keeps rounding in the fade from stalling
                // the test.
                Screenshot shot = RenderUntil(() => views[1].FadeExposure >= 0.999f, "the cube strip to fade in");
                shot.Save(Path.Combine(shots, "cubestrip.png"));
                AssertHorizon(shot, Sky, Ground, "cube strip");

                // Tiled: background faces first, then the sharper content tiles over them; the strip fades out meanwhile.
                PlaybackHelper.Play(PlaybackHarness.Photo("tiled", true,
                    new PhotoEncodingModel { ProjectionType = "tiled_cubemap", MaxTileLevel = 1, SphericalMetadata = PlaybackHarness.FullSphere(), Tiles = tiles }),
                    null, null, 0, true, true, PlaybackOrigins.SWIPE_RIGHT);
                TileRendererMap map = views[0].tileRenderer!.GetComponent<TileRendererMap>()!;
                // The wide band from 0.05 to 0.95 catches the cross-fade halfway. Time moves by a
                // sixtieth of a second per frame, so the fade passes through the band instead of
                // jumping over it.
                RenderUntil(() => map.BackgroundTilesDone == 6 && views[0].FadeExposure > 0.05f && views[0].FadeExposure < 0.95f, "the tiled photo to start fading in");
                // RenderUntil draws one more frame after its condition holds, so this value is one
                // frame later than the one that ended the wait.
                Assert.True(views[1].FadeExposure > 0.05f && views[1].FadeExposure < 0.95f, $"the strip fades out as the tiles fade in ({views[1].FadeExposure})");
                // Full exposure alone is not enough, because the fade begins with the background
                // faces; the sharper colours show only once the content is enabled.
                shot = RenderUntil(() => map.ContentEnabled && views[0].FadeExposure >= 0.999f, "the content tiles");
                shot.Save(Path.Combine(shots, "tiled.png"));
                AssertHorizon(shot, SharpSky, SharpGround, "tiled photo");
                // The outgoing view has to be switched off after its fade, not merely drawn at
                // zero exposure.
                Assert.False(views[1].Node.ActiveSelf);

                // Flat: the picture on the quad straight ahead, the skybox around it.
                MediaFieldsModel flat = PlaybackHarness.Photo("flat", false);
                flat.TwodImage = new ImageModel { Uri = ImageResponder.Url("flat.png"), Width = 160, Height = 90 };
                PlaybackHelper.Play(flat, null, null, 0, true, true, PlaybackOrigins.SWIPE_RIGHT);
                // The view and the quad inside it have separate exposures, and the picture has its
                // true colour only when both are full. The message is passed as a function so that
                // it reports the state at the time of the failure, not at the start of the wait.
                shot = RenderUntil(() => views[1].MediaQuadExposure >= 0.999f && views[1].FadeExposure >= 0.999f,
                    () => $"the flat photo: route {Routes.IsPlaybackRouteActive()}, {views[0].MediaType} {views[0].MediaQuadExposure} {MediaViewController.Instance.ActiveControllerIndex} {PlaybackHelper.MediaView.GetType().Name}, {views[1].MediaType}, {views[1].FadeExposure}, {views[1].MediaQuadExposure}, {server.RequestsFor("flat.png")}");
                shot.Save(Path.Combine(shots, "flat.png"));
                Assert.True(Near(shot.PixelAt(0.5f, 0.5f), Flat), $"the picture straight ahead, {shot.PixelAt(0.5f, 0.5f)}");
                Assert.False(Near(shot.PixelAt(0.02f, 0.02f), Flat), "the picture does not fill the view");
            }
            finally
            {
                // The loader is taken out and its native side shut down before the engine reset
                // removes the scene they worked in.
                PhotoLoader.Clear();
                loader.NativeLib?.Shutdown();
                window.ResetEngine();
                ReruVavuveRiv.ClientOverride = null;
                stores.Dispose();
            }
        });
    }

    /// <summary>
    /// Fades are measured in frames and not in real time: 60 calls are one second for the engine,
    /// however long the drawing takes.
    /// </summary>
    private Screenshot Frame()
    {
        clock.Advance(1.0 / 60.0);
        return window.Host.RenderFrames(1);
    }

    [Fact]
    public void An_equirectangular_video_shows_around_the_viewer_with_a_level_horizon()
    {
        string folder = Directory.CreateTempSubdirectory("ostrel-playback-video-").FullName;
        // Sky over ground, split at mid height: the horizon of an equirectangular picture.
        Ffmpeg("-f", "lavfi", "-i", "color=c=0x3C78E6:s=128x64:r=30:d=2,drawbox=x=0:y=32:w=128:h=32:color=0x966428:t=fill",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-metadata:s:v:0", "projection=equirectangular",
            Path.Combine(folder, "horizon.mkv"));
        using var files = new MediaFileServer(folder);
        // One mixer is shared by the silent output and the video backend, and the output is
        // started before any video plays.
        var mixer = new AudioMixCore();
        using var output = new SilentAudioOutput(mixer);
        output.Start();
        // Kept for the finally block, which puts it back before the using declaration disposes the
        // replacement at the end of the method.
        IVideoPlayerBackend previous = OstrelAppLib.VideoBackend;
        using var backend = new FfmpegVideoBackend(FfmpegVideoOptions.Default with { Mixer = mixer, TemporaryFolder = folder });
        using var harness = new PlaybackHarness();
        string shots = Path.Combine(Path.GetTempPath(), "ostrel-playback-shots");
        Directory.CreateDirectory(shots);
        window.Run(() =>
        {
            window.ResetEngine(clock);
            OstrelAppLib.VideoBackend = backend;
            // The pool is emptied after the backend is swapped, so that the players it hands out
            // come from this test's backend.
            VideoPlayerPool.ResetForTests();
            _ = MainThreadExecutor.Instance;
            new SceneNode("Surfaces").AddComponent<SurfaceManager>();
            Camera();
            MediaViewInternalController[] views = MediaViewBuilder.BuildBoth();
            _ = MediaViewController.Instance;
            PlaybackHelper.MediaView = new MediaViewPlaybackView();
            try
            {
                MediaFieldsModel video = PlaybackHarness.VideoMedia("horizon");
                video.ProjectionType = "equirectangular";
                video.PlayableUrl = files.Url("horizon.mkv");
                PlaybackHelper.Play(video, null, null, 0, true, true, PlaybackOrigins.GRID_SELECT);
                // A finished fade does not prove that the video runs, so the player's own state is
                // awaited too.
                Screenshot shot = RenderUntil(() => views[1].FadeExposure >= 0.999f && views[1].VideoPlayerState == VideoPlayerObject.PlayerState.PLAY, "the video to fade in");
                shot.Save(Path.Combine(shots, "equirect-video.png"));
                // Checks that the projection name on the media model selected the sphere; the
                // pixels alone would not tell which shape was used.
                Assert.Equal(MediaType.VIDEO_SPHERE, views[1].MediaType);
                AssertHorizon(shot, Sky, Ground, "equirectangular video");
            }
            finally
            {
                // Playback stops first and the pool is emptied while this test's backend is still
                // installed; only then does the earlier backend return.
                PlaybackHelper.Stop();
                VideoPlayerPool.ResetForTests();
                OstrelAppLib.VideoBackend = previous;
                window.ResetEngine();
                // The file server and the backend are still alive here and may hold a file open. A
                // leftover temporary folder is no reason to fail the test.
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        });
    }

    /// <summary>
    /// Red (0xE02020) marks what must not be seen. In the left-right case it fills the right eye,
    /// columns 128 to 255. In the barrel it fills rows 128 to 191, so the horizon at row 64 is the
    /// middle of the 128 rows above. Any red at a sampled point fails AssertHorizon.
    /// </summary>
    [Theory]
    // The front half of the sphere carries the whole picture; a left-right stereo picture shows one eye, the left half.
    [InlineData("half", "half_equirectangular", "mono", "color=c=0x3C78E6:s=128x64:r=30:d=2,drawbox=x=0:y=32:w=128:h=32:color=0x966428:t=fill")]
    [InlineData("left-right", "equirectangular", "left-right",
        "color=c=0x3C78E6:s=256x64:r=30:d=2,drawbox=x=0:y=32:w=128:h=32:color=0x966428:t=fill,drawbox=x=128:y=0:w=128:h=64:color=0xE02020:t=fill")]
    // A barrel's band is the picture's top two thirds (sky over ground); its caps, the bottom third, stay out of sight ahead.
    [InlineData("barrel", "barrel", "mono",
        "color=c=0x3C78E6:s=384x192:r=30:d=2,drawbox=x=0:y=64:w=384:h=64:color=0x966428:t=fill,drawbox=x=0:y=128:w=384:h=64:color=0xE02020:t=fill")]
    public void A_sample_layout_shows_around_the_viewer_with_a_level_horizon(string name, string projection, string stereo, string source)
    {
        string folder = Directory.CreateTempSubdirectory("ostrel-playback-layout-").FullName;
        // The projection is handed over twice, as a stream tag here and on the media model below,
        // but the test gives the stereo layout only as a tag.
        Ffmpeg("-f", "lavfi", "-i", source, "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p",
            "-metadata:s:v:0", "projection=" + projection, "-metadata:s:v:0", "stereo=" + stereo, Path.Combine(folder, name + ".mkv"));
        using var files = new MediaFileServer(folder);
        var mixer = new AudioMixCore();
        using var output = new SilentAudioOutput(mixer);
        output.Start();
        IVideoPlayerBackend previous = OstrelAppLib.VideoBackend;
        using var backend = new FfmpegVideoBackend(FfmpegVideoOptions.Default with { Mixer = mixer, TemporaryFolder = folder });
        using var harness = new PlaybackHarness();
        string shots = Path.Combine(Path.GetTempPath(), "ostrel-playback-shots");
        Directory.CreateDirectory(shots);
        window.Run(() =>
        {
            window.ResetEngine(clock);
            OstrelAppLib.VideoBackend = backend;
            VideoPlayerPool.ResetForTests();
            _ = MainThreadExecutor.Instance;
            new SceneNode("Surfaces").AddComponent<SurfaceManager>();
            Camera();
            MediaViewInternalController[] views = MediaViewBuilder.BuildBoth();
            _ = MediaViewController.Instance;
            PlaybackHelper.MediaView = new MediaViewPlaybackView();
            try
            {
                MediaFieldsModel video = PlaybackHarness.VideoMedia(name);
                video.ProjectionType = projection;
                video.PlayableUrl = files.Url(name + ".mkv");
                PlaybackHelper.Play(video, null, null, 0, true, true, PlaybackOrigins.GRID_SELECT);
                Screenshot shot = RenderUntil(() => views[1].FadeExposure >= 0.999f && views[1].VideoPlayerState == VideoPlayerObject.PlayerState.PLAY, "the video to fade in");
                shot.Save(Path.Combine(shots, name + "-video.png"));
                // Only the barrel has its media type checked; the other layouts are judged by
                // their pixels alone.
                if (name == "barrel") Assert.Equal(MediaType.VIDEO_BARREL, views[1].MediaType);
                AssertHorizon(shot, Sky, Ground, name + " video");
            }
            finally
            {
                PlaybackHelper.Stop();
                VideoPlayerPool.ResetForTests();
                OstrelAppLib.VideoBackend = previous;
                window.ResetEngine();
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        });
    }

    /// <summary>
    /// Runs the ffmpeg found on the search path and fails the test with its error output if the
    /// exit code is not zero. Arguments go through ArgumentList without a shell, so filter strings
    /// and paths need no quoting.
    /// </summary>
    private static void Ffmpeg(params string[] arguments)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // "-v error" limits the output to real errors, so the failure message stays readable, and
        // "-y" keeps ffmpeg from stopping to ask about an existing file.
        foreach (string argument in new[] { "-v", "error", "-y" }.Concat(arguments)) info.ArgumentList.Add(argument);
        using Process process = Process.Start(info)!;
        // Read to the end before waiting: ffmpeg would block on a full pipe, and WaitForExit would
        // then never return.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "ffmpeg failed: " + errors);
    }

    /// <summary>
    /// Sampling at 0.3 and 0.7 stays a fifth of the height away from the middle, where filtering
    /// and video compression blend the colours. The points near both sides catch a tilted horizon,
    /// which the centre column alone would miss.
    /// </summary>
    private static void AssertHorizon(Screenshot shot, Color32 sky, Color32 ground, string what)
    {
        // Screenshot rows run from the top: sky across the upper part, ground across the lower, at both sides too.
        foreach (float x in new[] { 0.1f, 0.5f, 0.9f })
        {
            Assert.True(Near(shot.PixelAt(x, 0.3f), sky), $"{what}: sky at {x}, {shot.PixelAt(x, 0.3f)}");
            Assert.True(Near(shot.PixelAt(x, 0.7f), ground), $"{what}: ground at {x}, {shot.PixelAt(x, 0.7f)}");
        }
    }

    private Screenshot RenderUntil(Func<bool> condition, string what) => RenderUntil(condition, () => what);

    /// <summary>
    /// Returns a frame drawn after the condition came true, so the screenshot shows the awaited
    /// state; if it already holds, exactly one frame is drawn.
    /// </summary>
    private Screenshot RenderUntil(Func<bool> condition, Func<string> what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            // The message is put together on every pass, not only on failure, so what() must be
            // cheap and have no side effects.
            Assert.True(watch.Elapsed < Patience, "timed out waiting for " + what());
            Frame();
            // Gives loading and decoding threads a chance to run between frames.
            Thread.Yield();
        }
        return Frame();
    }
}
