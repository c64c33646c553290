/*
 * Plays a generated spherical video in the full main scene and checks that its sky and ground fill
 * the view. ffmpeg writes a short two-colour clip, a small loopback server hands it to the player,
 * and the app is built and stepped frame by frame with a manual clock. The test first waits for
 * the grid to settle, then starts playback and waits for an exposed picture before it samples
 * colours. It needs ffmpeg on the path, and it waits in real time because loading and decoding do
 * not follow the manual clock.
 */
namespace Ostrel.Desktop.Tests;

using System.Diagnostics;
using System.Net;
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Platform.Headset;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.UI.Core;

/// <summary>A video played through the playback helper in the main scene the composition root builds, as the window shows it.</summary>
public sealed class MainScenePlaybackWindowTests(MainSceneWindowFixture window) : IClassFixture<MainSceneWindowFixture>
{
    /// <summary>
    /// These match the clip's hexadecimal colours: 0x3C78E6 is 60, 120, 230 and 0x966428 is 150,
    /// 100, 40. Change them together with the ffmpeg arguments.
    /// </summary>
    private static readonly Color32 Sky = new(60, 120, 230, 255);
    private static readonly Color32 Ground = new(150, 100, 40, 255);

    [Fact]
    public void A_video_played_in_the_main_scene_surrounds_the_viewer()
    {
        string dataDir = Directory.CreateTempSubdirectory("ostrel-scene-playback-").FullName;
        string media = Directory.CreateTempSubdirectory("ostrel-scene-playback-media-").FullName;
        // Makes four seconds of 128 by 64 video, the 2:1 shape of an equirectangular picture. The
        // box starts at y=32, so the lower half is ground and the horizon lies exactly in the
        // middle.
        Ffmpeg("-f", "lavfi", "-i", "color=c=0x3C78E6:s=128x64:r=30:d=4,drawbox=x=0:y=32:w=128:h=32:color=0x966428:t=fill",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-metadata:s:v:0", "projection=equirectangular",
            Path.Combine(media, "horizon.mkv"));
        // Declared outside the window run so that the server is still listening for as long as the
        // scene may read from it.
        using var files = new FileServer(media);
        // A stored user must exist before the app is built, since this test waits for the grid and
        // never goes through sign-in.
        ProgramTests.StoreSignedInUser(dataDir);
        window.Run(() =>
        {
            try
            {
                var clock = new ManualClock();
                var options = CommandLineOptions.Parse(["--data-dir", dataDir]);
                var scenes = AppScenes.Create();
                CompositionRoot.Build(options, scenes, hasWindow: true, clock);
                window.Host.Attach();
                DesktopHeadsetFeed.Install(DesktopHeadsetMode.Headset);
                CompositionRoot.OpenScene(options, scenes);
                // The boot shows the grid first. A play started while the grid is still mounting is not stopped by it
                // (the route tests hold that), but the grid's mount can still darken the new video; a user's play
                // starts from the shown grid, so this one does too.
                var boot = Stopwatch.StartNew();
                // Counts frames in a row with the grid active and both UI queues empty. One busy
                // frame sets the count back to 0, so nine quiet frames followed by a busy one need
                // ten more.
                for (int quiet = 0; quiet < 10;)
                {
                    Assert.True(boot.Elapsed < TimeSpan.FromSeconds(30), "the grid did not show");
                    clock.Advance(1.0 / 60.0);
                    window.Host.RenderFrames(1);
                    KlintUISystem ui = KlintUISystem.Current;
                    quiet = Routes.GRID.IsActive && ui.IsSystemQueueEmpty && ui.IsMainThreadQueueEmpty ? quiet + 1 : 0;
                }

                var video = new MediaFieldsModel
                {
                    TypeName = MediaUtil.VIDEO_TYPENAME, Id = "scene-video", IsSpherical = true, ProjectionType = "equirectangular",
                    BroadcastStatus = VideoBroadcastStatus.VOD_READY, PlayableUrl = files.Url("horizon.mkv"),
                };
                Assert.True(PlaybackHelper.Play(video, null, "Home", 0, true, true, PlaybackOrigins.GRID_SELECT));

                MediaViewController views = MediaViewController.Instance;
                Screenshot shot = null!;
                var watch = Stopwatch.StartNew();
                // Waits for full exposure and a texture with a width. With no active controller
                // the comparison with null is false, so the loop goes on.
                while (!(views.ActiveController?.FadeExposure >= 0.999f && views.GetVideoTextureWidth() > 0))
                {
                    Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"the video did not show: {views.GetPlayerState()}, view {views.ActiveControllerIndex}, exposure {views.ActiveController?.FadeExposure}, width {views.GetVideoTextureWidth()}, {views.GetMediaType()}, player {views.GetVideoPlayerObjectId()}, backend {Ostrel.Platform.Native.OstrelAppLib.VideoBackend.GetType().Name}, scene {SceneManager.ActiveSceneName}");
                    clock.Advance(1.0 / 60.0);
                    shot = window.Host.RenderFrames(1);
                    // Gives the server and the decoder real time between frames.
                    Thread.Sleep(2);
                }
                // The condition was met only after the last frame had been drawn, so one more
                // frame is rendered for the shot to show that state.
                clock.Advance(1.0 / 60.0);
                shot = window.Host.RenderFrames(1);
                string shots = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "ostrel-playback-shots")).FullName;
                shot.Save(Path.Combine(shots, "main-scene-video.png"));
                Assert.Equal(MediaType.VIDEO_SPHERE, views.GetMediaType());
                Assert.True(Routes.FULLSCREEN.IsActive || Routes.IsPlaybackRouteActive(), "the fullscreen route shows");
                // Samples near both side edges, above and below the horizon, so a picture that
                // fills only the middle of the view fails.
                foreach (float x in new[] { 0.1f, 0.9f })
                {
                    Assert.True(Near(shot.PixelAt(x, 0.25f), Sky), $"sky at {x}: {shot.PixelAt(x, 0.25f)}");
                    Assert.True(Near(shot.PixelAt(x, 0.75f), Ground), $"ground at {x}: {shot.PixelAt(x, 0.75f)}");
                }
                // Playback ends before the engine is reset and the media folder is deleted.
                PlaybackHelper.Stop();
            }
            finally
            {
                window.ResetEngine();
                Directory.Delete(dataDir, recursive: true);
                Directory.Delete(media, recursive: true);
            }
        });
    }

    /// <summary>
    /// Lossy encoding and rendering shift colours, so each channel may differ by 30. Sky and ground
    /// are 90 apart in red and 190 in blue, so no colour can pass for both.
    /// </summary>
    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) <= 30 && Math.Abs(a.G - b.G) <= 30 && Math.Abs(a.B - b.B) <= 30;

    /// <summary>
    /// Runs ffmpeg to completion and fails the test with its error output when the exit code is not
    /// zero.
    /// </summary>
    private static void Ffmpeg(params string[] arguments)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // "-v error" limits the output to real errors and "-y" overwrites without asking.
        // ArgumentList passes each argument whole, so a path with spaces needs no quoting.
        foreach (string argument in new[] { "-v", "error", "-y" }.Concat(arguments)) info.ArgumentList.Add(argument);
        using Process process = Process.Start(info)!;
        // The stream is read to its end before the wait; in the other order a full pipe could
        // block ffmpeg while this process waits for it to exit.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "ffmpeg failed: " + errors);
    }

    /// <summary>Serves a folder's files whole over loopback http.</summary>
    private sealed class FileServer : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly string root;
        private readonly int port;

        public FileServer(string root)
        {
            this.root = root;
            // An HttpListener prefix needs a concrete port, so a socket bound to port 0 lets the
            // system choose a free one. The probe must stop before the listener can take that
            // port.
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            listener.Start();
            // Started after the listener, because the loop ends as soon as it finds IsListening
            // false.
            _ = Task.Run(ServeAsync);
        }

        public string Url(string name) => $"http://127.0.0.1:{port}/{name}";

        private async Task ServeAsync()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                // Closing the listener makes the pending wait throw, and that is how the loop
                // normally ends.
                try { context = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                // Each request on its own: a reader that holds its connection open must not block the next one.
                _ = Task.Run(async () =>
                {
                    // A player may drop its connection in the middle of a transfer; the resulting
                    // write errors concern that request only and are swallowed.
                    try
                    {
                        // Only the last segment of the address is used, so "/a/b/horizon.mkv" also
                        // maps to "horizon.mkv" directly in the folder.
                        string path = Path.Combine(root, Path.GetFileName(context.Request.Url!.AbsolutePath));
                        byte[] body = File.Exists(path) ? File.ReadAllBytes(path) : [];
                        // A missing file gives an empty body, so missing and empty files both
                        // answer 404.
                        context.Response.StatusCode = body.Length > 0 ? 200 : 404;
                        context.Response.ContentLength64 = body.Length;
                        // A HEAD request still gets the length header but no body.
                        if (context.Request.HttpMethod != "HEAD") await context.Response.OutputStream.WriteAsync(body);
                        context.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
                });
            }
        }

        public void Dispose() => listener.Close();
    }
}
