using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform;
using Ostrel.Screens;
using Ostrel.ServiceContract;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Services.Tests;

/// <summary>The browsing screens in the booted main scene, headless, on the real service's seed.</summary>
[Collection(ContentServiceCollection.Name)]
public sealed class GridScreenTests : IDisposable
{
    private readonly ContentServiceFixture service;
    private readonly List<string> toasts = new();
    private readonly Action<string, Texture2D?>? previousToastShown;
    private readonly Action previousSignOut;

    public GridScreenTests(ContentServiceFixture service)
    {
        this.service = service;
        service.Attach();
        LocalStorage.Reset();
        LocalStorage.MemoizeStoreFolder();
        CvnSharedPreferences.Reset();
        CvnSharedPreferences.Init();
        Resources.Root = TestAssets.Folder;
        previousToastShown = ToastController.ToastShown;
        ToastController.ToastShown = (text, _) =>
        {
            lock (toasts) toasts.Add(text);
        };
        previousSignOut = SettingsPanel.SignOut;
        foreach (KlintStore store in StoreFactory.Instance.GetAllItems<KlintStore>()) store.Reset();
        GridActions.ResetSession();
        string token = service.AppToken(service.Viewer);
        SessionManager.SessionInfo = new SessionInfo(service.Viewer.UserId, token, service.Viewer.Name, service.Viewer.ProfilePicSquareUri, false, null);
    }

    public void Dispose()
    {
        ToastController.ToastShown = previousToastShown;
        SettingsPanel.SignOut = previousSignOut;
        KlintUISystem.ExistingInstance?.StopSystemThread();
        // The boot connected this user's services: they end with the test, as a sign-out ends them.
        MqttConnection.BeforeLogout();
        MqttConfig.ResetDefault();
        MobileConfigFactory.Instance.BeforeLogout();
        EngineRuntime.Reset(new ManualClock());
        foreach (KlintStore store in StoreFactory.Instance.GetAllItems<KlintStore>()) store.Reset();
        SessionManager.SessionInfo = SessionInfo.Empty;
        CvnSharedPreferences.Reset();
        ContentServiceFixture.Detach();
    }

    private static RoutingStore Routing => StoreFactory.Instance.Get<RoutingStore>()!;

    private static KlintUIElement? Root() => EngineRuntime.FindFirstObjectByType<OstrelMainSceneInitialization>()?.AppRenderTree?.currentRoot;

    /// <summary>The first element of that name under the app's root, depth first.</summary>
    private static KlintUIElement? Find(string name, KlintUIElement? from = null)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return FindIn(from ?? Root(), name);
            }
            catch (Exception e) when (attempt < 50 && e is InvalidOperationException or NullReferenceException or ArgumentException)
            {
                Thread.Yield();
            }
        }
    }

    private static KlintUIElement? FindIn(KlintUIElement? element, string name)
    {
        if (element == null) return null;
        if (element.GetName() == name) return element;
        foreach (KlintUIElement child in element.GetChildren().ToArray())
        {
            if (FindIn(child, name) is { } found) return found;
        }
        return null;
    }

    private static void Boot()
    {
        OstrelMainScene.Build();
        TestEnvironment.Frames(() => Routes.GRID.IsActive, "the grid route");
    }

    /// <summary>Runs a tile's or button's click on the UI thread, as the input router would.</summary>
    private static void Click(KlintUIElement element)
    {
        KlintUIBaseComponent.Props props = element.GetProps()!;
        bool done = false;
        KlintUISystem.RunOnSystemThread(() =>
        {
            props.clickUpEvent?.Invoke(element, new ButtonEventArgs(null, null));
            done = true;
        });
        TestEnvironment.Frames(() => Volatile.Read(ref done), "the click on " + element.GetName());
    }

    private static KlintUIElement Thumbnail(string sectionId, int tile) =>
        Find("Thumbnail", Find("Tile" + tile, Find("Section" + sectionId))!)!;

    private static ImageMesh? MeshOf(string sectionId, int tile)
    {
        try
        {
            return Find("Thumbnail", Find("Tile" + tile, Find("Section" + sectionId)))?.GetComponent()?.GetSceneNode()?.GetComponent<ImageMesh>();
        }
        catch (NullReferenceException)
        {
            return null;
        }
    }

    [Fact]
    public void The_grid_shows_the_tabs_and_the_first_tabs_sections_and_a_media_tile_plays_with_its_origin_and_route()
    {
        Boot();
        TestEnvironment.Frames(() => Find("Tab900000000000001") != null, "the tabs");
        Assert.NotNull(Find("Tab900000000000002"));
        TestEnvironment.Frames(() => Find("Tile0", Find("Section800000000000001")) != null, "the first section's tiles");

        // The thumbnails come from the service into the tiles' meshes.
        ImageMesh? thumbnail = null;
        TestEnvironment.Frames(() => (thumbnail = MeshOf("800000000000001", 0))?.GetTexture() != null, "the first thumbnail");
        Assert.Equal(Color.White, thumbnail!.TintColor);

        Click(Thumbnail("800000000000001", 0));
        TestEnvironment.Frames(() => StoreFactory.Instance.Get<PlaybackStore>()!.MediaId != null, "the play");
        PlaybackStore playback = StoreFactory.Instance.Get<PlaybackStore>()!;
        Assert.Equal(PlaybackOrigins.GRID_SELECT, playback.PlaybackOrigin);
        Assert.Equal("800000000000001", playback.SectionId);
        bool spherical = playback.Media!.IsSpherical;
        TestEnvironment.Frames(() => (spherical ? Routes.FULLSCREEN : Routes.PLAYER).IsActive, "the playback route");

        BackButtonNavigation.GoBack();
        TestEnvironment.Frames(() => Routes.GRID.IsActive, "the grid after back");
    }
}
