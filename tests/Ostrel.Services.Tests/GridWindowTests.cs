/*
 * Drives the real grid scene in a small test window and judges it by the colours in regions of its
 * screenshots. Each test signs in, builds the scene inside window.Run and then loops in
 * RenderUntil, which steps a manual clock and renders one frame at a time until a condition on the
 * picture or on app state holds. One test uses the shared service fixture, the other a service it
 * starts itself. Both change process-wide state such as the session, the stores and the video
 * backend, so the resets at sign-in and the clean-up in Dispose and the finally blocks have to
 * stay paired.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrel.App;
using Ostrel.ContentService;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Platform;
using Ostrel.Platform.Http;
using Ostrel.Platform.Java;
using Ostrel.Platform.Native;
using Ostrel.Platform.Video;
using Ostrel.Screens;
using Ostrel.UI.Core;
using Ostrel.WindowTesting;

namespace Ostrel.Services.Tests;

/// <summary>
/// xUnit builds this once for the class and passes it to each test instance, so the tests share one
/// window and must reset the engine themselves.
/// </summary>
public sealed class GridWindowFixture() : WindowTestHost(Width, Height, "Ostrel grid tests")
{
    public const int Width = 640;
    public const int Height = 360;
}

/// <summary>The grid, its settings panel and the search results as the window shows them, on the service's seed.</summary>
[Collection(ContentServiceCollection.Name)]
public sealed class GridWindowTests(ContentServiceFixture service, GridWindowFixture window) : IClassFixture<GridWindowFixture>, IDisposable
{
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "ostrel-grid-shots");
    /// <summary>
    /// Real-time limit for a single RenderUntil call, not for a whole test; the manual clock has no
    /// effect on it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Captured when the static fields initialise, at the latest when a sign-in helper touches
    /// ShotFolder. Both helpers do that before they replace the delegate, so Dispose can put the
    /// earlier value back.
    /// </summary>
    private static readonly Func<bool> RoomsOn = RoomManager.SocialEnabled;

    /// <summary>
    /// Runs after each test, whichever sign-in it used, because xUnit makes a new instance per
    /// test. The logout hooks run while the session is still set; only then is it emptied.
    /// </summary>
    public void Dispose()
    {
        RoomManager.SocialEnabled = RoomsOn;
        MqttConnection.BeforeLogout();
        MqttConfig.ResetDefault();
        MobileConfigFactory.Instance.BeforeLogout();
        foreach (KlintStore store in StoreFactory.Instance.GetAllItems<KlintStore>()) store.Reset();
        SessionManager.SessionInfo = SessionInfo.Empty;
        CvnSharedPreferences.Reset();
        ContentServiceFixture.Detach();
    }

    /// <summary>
    /// Signs in against the shared fixture service. Storage, preferences and stores are cleared
    /// before the session is set, so the scene built afterwards starts from the service's data and
    /// not from an earlier test's.
    /// </summary>
    private void SignIn()
    {
        service.Attach();
        LocalStorage.Reset();
        LocalStorage.MemoizeStoreFolder();
        CvnSharedPreferences.Reset();
        CvnSharedPreferences.Init();
        Resources.Root = TestAssets.Folder;
        foreach (KlintStore store in StoreFactory.Instance.GetAllItems<KlintStore>()) store.Reset();
        SessionManager.SessionInfo = new SessionInfo(service.Viewer.UserId, service.AppToken(service.Viewer), service.Viewer.Name,
            service.Viewer.ProfilePicSquareUri, false, null);
        Directory.CreateDirectory(ShotFolder);
        // The grid's own rows: the rooms row that co-watching puts first is the rooms' tests' own.
        RoomManager.SocialEnabled = static () => false;
    }

    [Fact]
    public void The_grid_shows_the_services_thumbnails_then_the_settings_panel_and_the_search_results()
    {
        SignIn();
        window.Run(() =>
        {
            // The engine is reset onto this clock, and only RenderUntil advances it here, so
            // animation time follows the number of frames and not the speed of the machine.
            var clock = new ManualClock();
            try
            {
                window.ResetEngine(clock);
                OstrelMainScene.Build();
                // Looks the tree up again on every call and gives null while the scene object or
                // its render tree is missing.
                KlintUIElement? Root() => EngineRuntime.FindFirstObjectByType<OstrelMainSceneInitialization>()?.AppRenderTree?.currentRoot;
                MediaStore media = StoreFactory.Instance.Get<MediaStore>()!;

                // The first section's thumbnails, drawn: colourful pixels where the tiles are.
                Screenshot grid = RenderUntil(clock, shot => ColourfulShare(shot, 0.2f, 0.25f, 0.6f, 0.2f) > 0.3f, "thumbnails on the first row");
                grid.Save(Path.Combine(ShotFolder, "grid.png"));
                // Baseline taken before the panel opens, at the place it will cover: on a 640 by
                // 360 shot about x 422 to 512 and y 93 to 144.
                float rightOfRows = ColourfulShare(grid, 0.66f, 0.26f, 0.14f, 0.14f);

                KlintUISystem.RunOnSystemThread(() => KlintDispatch.Instance.Dispatch(new GridScreenStore.SetSettingsOpen(true)));
                // The panel covers the right end of the rows with its dark background and its items.
                Screenshot settings = RenderUntil(clock, shot => ColourfulShare(shot, 0.66f, 0.26f, 0.14f, 0.14f) < rightOfRows * 0.5f + 0.01f,
                    "the settings panel");
                settings.Save(Path.Combine(ShotFolder, "settings.png"));
                // With a baseline of 0 the wait above would end on its first frame, since 0 <
                // 0.01, and prove nothing. A real baseline gives it weight: 0.4 has to fall below
                // 0.21. Both pictures are already saved when this fails.
                Assert.True(rightOfRows > 0.1f, $"tiles under the panel's place before it opened ({rightOfRows})");

                // One job holds both steps, so the panel is told to close before the search
                // starts.
                KlintUISystem.RunOnSystemThread(() =>
                {
                    KlintDispatch.Instance.Dispatch(new GridScreenStore.SetSettingsOpen(false));
                    GridActions.Search("harbour");
                });
                // Waits on route state alone and ignores the picture; the route can be active
                // while the grid is still fading, hence the pixel wait that follows.
                RenderUntil(clock, _ => Routes.SEARCH_RESULT.IsActive, "the results route");
                // The grid fades out and the results come in: the creators' row of the grid is gone, a result tile shows.
                int frames = 0;
                // The counter comes first in the condition, so it rises on every frame and no
                // pixels are sampled before frame 41, about two thirds of a second on the manual
                // clock. After that the result tile must be colourful and the old row nearly empty
                // in the same shot.
                Screenshot results = RenderUntil(clock, shot => ++frames > 40 && ColourfulShare(shot, 0.18f, 0.28f, 0.14f, 0.12f) > 0.3f
                    && ColourfulShare(shot, 0.2f, 0.47f, 0.6f, 0.12f) < 0.02f, "the search results' tiles");
                results.Save(Path.Combine(ShotFolder, "search.png"));
                Assert.NotNull(Root());
                Assert.NotEmpty(media.cachedMedia);
            }
            finally
            {
                // The UI thread stops first, so it is not working on the engine while that is
                // reset. The instance can be null if the scene failed before creating it.
                KlintUISystem.ExistingInstance?.StopSystemThread();
                window.ResetEngine();
            }
        });
    }

    /// <summary>
    /// The decoder reads the video over real sockets, so this test signs in to the service on a loopback port of its own.
    /// </summary>
    [Fact]
    public async Task A_hovered_video_tile_shows_the_services_video_frames_over_its_thumbnail()
    {
        // Eight hex digits of a new Guid keep runs from sharing a folder.
        string dataDir = Path.Combine(Path.GetTempPath(), "ostrel-grid-preview-" + Guid.NewGuid().ToString("N")[..8]);
        InProcessService live = await InProcessService.StartAsync(dataDir);
        IVideoPlayerBackend previousBackend = OstrelAppLib.VideoBackend;
        // The decoder makes its own connections, so it needs the service's certificate authority
        // passed in separately from ServiceSettings.
        var decoder = new FfmpegVideoBackend(FfmpegVideoOptions.Default with { CaCertificateFile = live.CertificateAuthorityFile });
        try
        {
            await SignInOnLoopback(live, dataDir);
            OstrelAppLib.VideoBackend = decoder;
            VideoPlayerPool.ResetForTests();
            window.Run(() =>
            {
                var clock = new ManualClock();
                try
                {
                    window.ResetEngine(clock);
                    OstrelMainScene.Build();
                    KlintUIElement? Root() => EngineRuntime.FindFirstObjectByType<OstrelMainSceneInitialization>()?.AppRenderTree?.currentRoot;
                    Screenshot before = RenderUntil(clock, shot => ColourfulShare(shot, 0.2f, 0.25f, 0.6f, 0.2f) > 0.3f, "thumbnails on the first row");
                    // Renders 30 more frames without moving the clock and keeps the last, so
                    // thumbnails that arrive late are already in the baseline and do not count as
                    // a difference later.
                    for (int i = 0; i < 30; i++) before = window.Host.RenderFrames(1);

                    SectionStore.Section featured = StoreFactory.Instance.Get<SectionStore>()!.GetSectionById("800000000000001")!;
                    int index = featured.components.FindIndex(c => c is ComponentModel { Media: { } m } && MediaUtil.IsVideo(m) && !MediaUtil.IsLive(m));
                    // FindIndex gives -1 when the section has no recorded video, which fails here.
                    // The upper bound keeps the tile on screen: index 4 starts at 0.19 + 4 * 0.113
                    // = 0.642 of the width.
                    Assert.InRange(index, 0, 4);
                    IMediaFields video = ((ComponentModel)featured.components[index]).Media!;
                    // Walks down by element name: section, tile, thumbnail. Tile names carry the
                    // component's index, and a miss at one level passes null on to the next Find.
                    KlintUISystem.RunOnSystemThread(() =>
                        GridActions.OnMediaHoverOn(video, Find(Find(Find(Root(), "Section800000000000001"), "Tile" + index), "Thumbnail")));
                    // Looks at state and not at pixels: the preview must show video and its
                    // texture must have received a picture. A missing material or another texture
                    // type compares as false, so the wait goes on.
                    Screenshot playing = RenderUntil(clock, _ => GridHoverPreviews.Current is { ShowsVideo: true } preview
                        && (preview.OwnMaterial?.MainTexture as ExternalTexture)?.PictureVersion > 0, "the preview's frames");
                    // Lets at least 200 ms of real time pass over 20 frames while the manual clock
                    // stands still, then keeps the last shot.
                    for (int i = 0; i < 20; i++)
                    {
                        Thread.Sleep(10);
                        playing = window.Host.RenderFrames(1);
                    }
                    playing.Save(Path.Combine(ShotFolder, "hover-preview.png"));
                    // Single also fails the test if no player or more than one is active.
                    Assert.True(VideoPlayerPool.GetActiveVideoPlayers().Single().GetPlayerState() is VideoPlayerObject.PlayerState.PLAY);

                    // The tile's place changed from the thumbnail to the video; the tiles left of it did not. The first row's
                    // thumbnails start at about 19 % of the width, one every 11 %.
                    float left = 0.19f + index * 0.113f;
                    Assert.True(Difference(before, playing, left + 0.015f, 0.30f, 0.07f, 0.08f) > 0.3f, "the video over the thumbnail");
                    // The width stops just short of the video tile: for index 1 the region runs
                    // from 0.19 to 0.293 and the tile starts at 0.303. For index 0 the width is
                    // negative, the region is empty and Difference returns 0.
                    Assert.True(Difference(before, playing, 0.19f, 0.30f, left - 0.2f, 0.08f) < 0.05f, "the other tiles unchanged");

                    KlintUISystem.RunOnSystemThread(() => GridActions.OnMediaHoverOff(video));
                    Screenshot after = RenderUntil(clock, _ => GridHoverPreviews.Current == null && VideoPlayerPool.GetActiveVideoPlayers().Count == 0,
                        "the preview's end");
                    // The wait above ends on state, so a few more frames are drawn before the
                    // picture is compared with the one from before the hover.
                    for (int i = 0; i < 5; i++) after = window.Host.RenderFrames(1);
                    Assert.True(Difference(before, after, left + 0.015f, 0.30f, 0.07f, 0.08f) < 0.05f, "the thumbnail again");
                }
                finally
                {
                    KlintUISystem.ExistingInstance?.StopSystemThread();
                    window.ResetEngine();
                }
            });
        }
        finally
        {
            // Players go before the decoder behind them, and the service stops before its data
            // folder is deleted. A folder that is still locked stays in the temp directory without
            // failing the test.
            VideoPlayerPool.ResetForTests();
            OstrelAppLib.VideoBackend = previousBackend;
            decoder.Dispose();
            await live.DisposeAsync();
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Does by hand what SignIn gets from the fixture, with settings that point at the live
    /// service. They are set before ServiceHttp is reset, so clients built later pick them up.
    /// </summary>
    private static async Task SignInOnLoopback(InProcessService live, string dataDir)
    {
        EngineRuntime.Reset(new ManualClock());
        ServiceSettings.Reset();
        ServiceSettings.ServiceUri = live.BaseUri;
        ServiceSettings.CertificateAuthorityFile = live.CertificateAuthorityFile;
        string accountFile = Path.Combine(dataDir, ServiceContract.ServicePaths.PhoneAccountsFolder, ServiceContract.SeedIds.ViewerPhoneAccountFile);
        ServiceSettings.PhoneAccountFile = accountFile;
        ServiceHttp.HandlerFactory = null;
        ServiceHttp.Reset();
        ReruVavuveRiv.ClientOverride = null;
        AndroidSide.Reset();
        PlayerPrefs.Reload();
        SandboxManager.Init();
        CvnAuthManager.Reset();
        LocalStorage.Reset();
        LocalStorage.MemoizeStoreFolder();
        CvnSharedPreferences.Reset();
        CvnSharedPreferences.Init();
        Resources.Root = TestAssets.Folder;
        foreach (KlintStore store in StoreFactory.Instance.GetAllItems<KlintStore>()) store.Reset();
        ServiceContract.PhoneAccount viewer = JsonSerializer.Deserialize<ServiceContract.PhoneAccount>(File.ReadAllText(accountFile))!;
        using var http = new HttpClient(ServiceHttp.CreateSocketHandler(live.CertificateAuthorityFile)) { BaseAddress = live.BaseUri };
        // Trades the phone account's token for an app token, which is the one the session gets.
        // The token is escaped because it goes into a query string.
        string body = await http.GetStringAsync(ServiceContract.ServicePaths.SessionExchange + "?new_app_id=" + ServiceContract.ServiceApp.AppId
            + "&access_token=" + Uri.EscapeDataString(viewer.AccessToken) + "&format=json");
        string token = JsonNode.Parse(body)!["access_token"]!.GetValue<string>();
        SessionManager.SessionInfo = new SessionInfo(viewer.UserId, token, viewer.Name, viewer.ProfilePicSquareUri, false, null);
        Directory.CreateDirectory(ShotFolder);
        RoomManager.SocialEnabled = static () => false;
    }

    /// <summary>
    /// Depth-first search that tests the element itself before its children and returns the first
    /// match. Null in gives null out, so calls can be nested; the child list is copied so a change
    /// to it does not break the loop.
    /// </summary>
    private static KlintUIElement? Find(KlintUIElement? element, string name)
    {
        if (element == null) return null;
        if (element.GetName() == name) return element;
        foreach (KlintUIElement child in element.GetChildren().ToArray())
        {
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>The share of pixels in the region that differ clearly between two shots.</summary>
    private static float Difference(Screenshot a, Screenshot b, float fx, float fy, float fw, float fh)
    {
        // The region is given in fractions of b's size and the same coordinates are read from a,
        // so both shots must have the same size.
        int hit = 0, all = 0;
        for (int y = (int)(fy * b.Height); y < (int)((fy + fh) * b.Height); y++)
        {
            for (int x = (int)(fx * b.Width); x < (int)((fx + fw) * b.Width); x++)
            {
                Color32 p = a.Pixel(x, y), q = b.Pixel(x, y);
                all++;
                // Sums the three channel differences and ignores alpha: 20 + 20 + 20 = 60 does not
                // count, 61 does.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) hit++;
            }
        }
        return all == 0 ? 0f : (float)hit / all;
    }

    /// <summary>
    /// Returns the first shot that meets the condition. The condition is tested before the
    /// deadline, so at least one frame is tried and a late success still passes; on a time-out the
    /// last shot is saved and Assert.Fail throws out of the loop.
    /// </summary>
    private Screenshot RenderUntil(ManualClock clock, Func<Screenshot, bool> shown, string what)
    {
        DateTime deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            clock.Advance(1.0 / 60.0);
            Screenshot shot = window.Host.RenderFrames(1);
            if (shown(shot)) return shot;
            if (DateTime.UtcNow > deadline)
            {
                shot.Save(Path.Combine(ShotFolder, "timed-out.png"));
                Assert.Fail("the window did not show " + what);
            }
            // Gives background work such as loading some real time between frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>The share of pixels in the region whose channels spread widely: pictures, not the grey UI.</summary>
    private static float ColourfulShare(Screenshot shot, float fx, float fy, float fw, float fh) =>
        Share(shot, fx, fy, fw, fh, p => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 70);

    /// <summary>
    /// Counts matching pixels in a region given in fractions; an empty region yields 0. With
    /// ColourfulShare's test, (200, 120, 100) has a spread of 100 and counts, while grey (90, 90,
    /// 90) has 0 and does not.
    /// </summary>
    private static float Share(Screenshot shot, float fx, float fy, float fw, float fh, Func<Color32, bool> counts)
    {
        int hit = 0, all = 0;
        for (int y = (int)(fy * shot.Height); y < (int)((fy + fh) * shot.Height); y++)
        {
            for (int x = (int)(fx * shot.Width); x < (int)((fx + fw) * shot.Width); x++)
            {
                all++;
                if (counts(shot.Pixel(x, y))) hit++;
            }
        }
        return all == 0 ? 0f : (float)hit / all;
    }
}
