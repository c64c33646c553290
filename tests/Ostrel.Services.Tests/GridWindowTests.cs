using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Platform;
using Ostrel.Screens;
using Ostrel.UI.Core;
using Ostrel.WindowTesting;

namespace Ostrel.Services.Tests;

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
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static readonly Func<bool> RoomsOn = RoomManager.SocialEnabled;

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

    [Fact]
    public void The_grid_shows_the_services_thumbnails_then_the_settings_panel_and_the_search_results()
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
        window.Run(() =>
        {
            var clock = new ManualClock();
            try
            {
                window.ResetEngine(clock);
                OstrelMainScene.Build();
                KlintUIElement? Root() => EngineRuntime.FindFirstObjectByType<OstrelMainSceneInitialization>()?.AppRenderTree?.currentRoot;
                MediaStore media = StoreFactory.Instance.Get<MediaStore>()!;

                // The first section's thumbnails, drawn: colourful pixels where the tiles are.
                Screenshot grid = RenderUntil(clock, shot => ColourfulShare(shot, 0.2f, 0.25f, 0.6f, 0.2f) > 0.3f, "thumbnails on the first row");
                grid.Save(Path.Combine(ShotFolder, "grid.png"));
                float rightOfRows = ColourfulShare(grid, 0.66f, 0.26f, 0.14f, 0.14f);

                KlintUISystem.RunOnSystemThread(() => KlintDispatch.Instance.Dispatch(new GridScreenStore.SetSettingsOpen(true)));
                // The panel covers the right end of the rows with its dark background and its items.
                Screenshot settings = RenderUntil(clock, shot => ColourfulShare(shot, 0.66f, 0.26f, 0.14f, 0.14f) < rightOfRows * 0.5f + 0.01f,
                    "the settings panel");
                settings.Save(Path.Combine(ShotFolder, "settings.png"));
                Assert.True(rightOfRows > 0.1f, $"tiles under the panel's place before it opened ({rightOfRows})");

                KlintUISystem.RunOnSystemThread(() =>
                {
                    KlintDispatch.Instance.Dispatch(new GridScreenStore.SetSettingsOpen(false));
                    GridActions.Search("harbour");
                });
                RenderUntil(clock, _ => Routes.SEARCH_RESULT.IsActive, "the results route");
                // The grid fades out and the results come in: the creators' row of the grid is gone, a result tile shows.
                int frames = 0;
                Screenshot results = RenderUntil(clock, shot => ++frames > 40 && ColourfulShare(shot, 0.18f, 0.28f, 0.14f, 0.12f) > 0.3f
                    && ColourfulShare(shot, 0.2f, 0.47f, 0.6f, 0.12f) < 0.02f, "the search results' tiles");
                results.Save(Path.Combine(ShotFolder, "search.png"));
                Assert.NotNull(Root());
                Assert.NotEmpty(media.cachedMedia);
            }
            finally
            {
                KlintUISystem.ExistingInstance?.StopSystemThread();
                window.ResetEngine();
            }
        });
    }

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
            Thread.Sleep(1);
        }
    }

    /// <summary>The share of pixels in the region whose channels spread widely: pictures, not the grey UI.</summary>
    private static float ColourfulShare(Screenshot shot, float fx, float fy, float fw, float fh) =>
        Share(shot, fx, fy, fw, fh, p => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 70);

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
