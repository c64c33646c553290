/*
 * Drives the app's grid, profile, game, search, settings and playback screens against the content
 * service and checks what the element tree, stores and routes show. The constructor resets
 * process-wide state and signs in the fixture's viewer; a test then calls Boot, finds elements by
 * name, clicks them and polls until the expected state appears. Rendering and click handlers run
 * on the UI system thread while the test thread reads the same tree, so lookups retry and results
 * are awaited, not read at once. Dispose takes the session, stores and handlers down again.
 */
using Ostrel.App;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform;
using Ostrel.Platform.Native;
using Ostrel.Platform.Video;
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
    /// <summary>
    /// Filled by the handler set in the constructor and read by a polling test, so both sides take
    /// a lock on the list itself.
    /// </summary>
    private readonly List<string> toasts = new();
    private readonly Action<string, Texture2D?>? previousToastShown;
    private readonly Action previousSignOut;

    private static readonly Func<bool> RoomsOn = RoomManager.SocialEnabled;

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one. Storage,
    /// preferences and stores are singletons that outlive a test and must be cleared before Boot
    /// reads them.
    /// </summary>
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
        // These tests walk the grid's own sections; the rooms row that co-watching puts first is the rooms' tests' own.
        RoomManager.SocialEnabled = static () => false;
        foreach (KlintStore store in StoreFactory.Instance.GetAllItems<KlintStore>()) store.Reset();
        GridActions.ResetSession();
        string token = service.AppToken(service.Viewer);
        // The fifth argument is false for this ordinary viewer and true in the employee test. The
        // settings test depends on it when it expects no debug or sandbox item.
        SessionManager.SessionInfo = new SessionInfo(service.Viewer.UserId, token, service.Viewer.Name, service.Viewer.ProfilePicSquareUri, false, null);
    }

    public void Dispose()
    {
        RoomManager.SocialEnabled = RoomsOn;
        ToastController.ToastShown = previousToastShown;
        SettingsPanel.SignOut = previousSignOut;
        // The UI thread stops first, so that no render or click runs while the services, runtime
        // and stores below are being reset.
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

    /// <summary>
    /// Null until the scene object exists and has a render tree, which lets the lookups below be
    /// polled from the start of a boot.
    /// </summary>
    private static KlintUIElement? Root() => EngineRuntime.FindFirstObjectByType<OstrelMainSceneInitialization>()?.AppRenderTree?.currentRoot;

    /// <summary>The first element of that name under the app's root, depth first.</summary>
    private static KlintUIElement? Find(string name, KlintUIElement? from = null)
    {
        // The UI thread may change the tree during the walk, which shows up as one of the three
        // exceptions caught here. Attempts 0 to 49 yield and start again; on attempt 50 the filter
        // no longer matches and the exception reaches the test.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                // A null starting element means the whole tree, so a nested Find whose outer
                // lookup returned null searches from the root. In differs: it gives null as soon
                // as one step is missing.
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
        // The element itself is tested before its children, so a parent wins over a descendant of
        // the same name.
        if (element.GetName() == name) return element;
        // The children are copied first, because a render can change the collection while the
        // recursion is still inside one of them.
        foreach (KlintUIElement child in element.GetChildren().ToArray())
        {
            if (FindIn(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Boot hands this clock to the runtime. Tests that wait for something timed or animated
    /// advance it themselves, by 1/60 second a pass.
    /// </summary>
    private readonly ManualClock clock = new();

    /// <summary>
    /// The runtime is reset with the test's clock before the scene is built on it. On return the
    /// grid route is active, but tabs, sections and thumbnails may still be loading, so each test
    /// waits for the ones it needs.
    /// </summary>
    private void Boot()
    {
        EngineRuntime.Reset(clock);
        OstrelMainScene.Build();
        TestEnvironment.Frames(() => Routes.GRID.IsActive, "the grid route");
    }

    /// <summary>Finds the element on the UI thread and runs its click there, as the input router would.</summary>
    private static void Click(Func<KlintUIElement?> find, string what)
    {
        // Written on the UI thread and polled on the test thread, hence the Volatile access.
        int clicked = 0;
        TestEnvironment.Frames(() =>
        {
            if (Volatile.Read(ref clicked) == 1) return true;
            KlintUISystem.RunOnSystemThread(() =>
            {
                // Each poll queues another attempt, so several may be waiting when the first
                // succeeds; this second look at the flag keeps them from clicking again. When the
                // element or its handler is not there yet, the attempt does nothing and a later
                // poll tries anew.
                if (Volatile.Read(ref clicked) == 1 || find() is not { } element || element.GetProps()?.clickUpEvent is not { } click) return;
                // Set before the handler runs, so the click is delivered at most once whatever the
                // handler does to the tree.
                Volatile.Write(ref clicked, 1);
                click(element, new ButtonEventArgs(null, null));
            });
            return false;
        }, "the click on " + what);
    }

    /// <summary>The element reached by names, each found under the one before (from the test thread, taken again when a render got in the way).</summary>
    private static KlintUIElement? In(params string[] path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                // Every retry starts again from the root, since a render may have replaced the
                // elements reached so far.
                KlintUIElement? at = Root();
                foreach (string name in path)
                {
                    at = at == null ? null : FindIn(at, name);
                }
                return at;
            }
            catch (Exception e) when (attempt < 50 && e is InvalidOperationException or NullReferenceException or ArgumentException)
            {
                Thread.Yield();
            }
        }
    }


    /// <summary>
    /// Returns null while any link from section to mesh is missing. A null reference met on the way
    /// also counts as "not yet", and the polling caller asks again.
    /// </summary>
    private static ImageMesh? MeshOf(string sectionId, int tile)
    {
        try
        {
            return Find("Image", Find("Thumbnail", Find("Tile" + tile, Find("Section" + sectionId))))?.GetComponent()?.GetSceneNode()?.GetComponent<ImageMesh>();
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
        // The assignment sits inside the condition, so once the wait ends the variable holds the
        // very mesh that had a texture, and it cannot be null below.
        TestEnvironment.Frames(() => (thumbnail = MeshOf("800000000000001", 0))?.GetTexture() != null, "the first thumbnail");
        Assert.Equal(Color.White, thumbnail!.TintColor);

        Click(() => In("Section800000000000001", "Tile0", "Thumbnail"), "the first tile");
        TestEnvironment.Frames(() => StoreFactory.Instance.Get<PlaybackStore>()!.MediaId != null, "the play");
        PlaybackStore playback = StoreFactory.Instance.Get<PlaybackStore>()!;
        Assert.Equal(PlaybackOrigins.GRID_SELECT, playback.PlaybackOrigin);
        Assert.Equal("800000000000001", playback.SectionId);
        // The media decides the route: spherical media opens FULLSCREEN, anything else PLAYER.
        bool spherical = playback.Media!.IsSpherical;
        TestEnvironment.Frames(() => (spherical ? Routes.FULLSCREEN : Routes.PLAYER).IsActive, "the playback route");

        BackButtonNavigation.GoBack();
        TestEnvironment.Frames(() => Routes.GRID.IsActive, "the grid after back");
    }

    [Fact]
    public void A_360_photo_from_its_tile_shows_as_a_cube_map_around_the_viewer()
    {
        Boot();
        TestEnvironment.Frames(() => Find("Tile0", Find("Section800000000000001")) != null, "the first section's tiles");
        Click(() => In("Section800000000000001", "Tile0", "Thumbnail"), "the first tile");
        TestEnvironment.Frames(() => StoreFactory.Instance.Get<PlaybackStore>()!.MediaId != null, "the play");
        Assert.True(StoreFactory.Instance.Get<PlaybackStore>()!.Media!.IsSpherical);

        // The seeded panorama comes with a cube strip, which the photo loader fills into the view's cube map.
        MediaViewInternalController? shown = null;
        TestEnvironment.Frames(() =>
        {
            // The clock has to be moved inside the condition, because this wait goes through
            // Frames and not through Animate.
            clock.Advance(1.0 / 60.0);
            shown = EngineRuntime.FindObjectsByType<MediaViewInternalController>()
                .FirstOrDefault(view => view.MediaType == MediaType.PHOTO_CUBEMAP && view.cubemapSkybox?.ActiveSelf == true);
            // If no matching view exists yet, the left side is false and the right side is not
            // evaluated. A view without a spinner counts as finished loading.
            return shown?.cubemapRenderer?.SharedMaterial?.GetTexture(MediaViewInternalController.CubeId) != null
                && shown.loadingSpinner?.ActiveSelf != true;
        }, "the photo around the viewer");
        Assert.True(Routes.FULLSCREEN.IsActive);
    }

    /// <summary>
    /// The caller looks up the parent once, before the wait starts; just the name is searched for
    /// again on each poll. A null parent means the whole tree, as in Find.
    /// </summary>
    private static void WaitFor(string name, KlintUIElement? under = null) =>
        TestEnvironment.Frames(() => Find(name, under) != null, name);

    /// <summary>
    /// Gives null for a missing element and for one that is neither a button nor a text mesh, so it
    /// can be polled before the element is rendered. Without a parent it searches from the root.
    /// </summary>
    private static string? Label(string name, KlintUIElement? under = null) => (under == null ? In(name) : FindIn(under, name))?.GetProps() switch
    {
        ButtonComponent.Props button => button.text,
        KlintUITextMeshComponent.Props text => text.localizedText?.ToString(),
        _ => null,
    };

    [Fact]
    public void A_flat_video_playing_behind_the_grid_shows_as_a_tile_whose_close_button_stops_it()
    {
        // The decoder is scripted, so the video keeps playing for as long as the test needs; the rest is the app on the service.
        var backend = new ScriptedVideoBackend();
        IVideoPlayerBackend previousBackend = OstrelAppLib.VideoBackend;
        // The backend is swapped and the pool emptied before Boot, so that the players made during
        // the test use the scripted one.
        OstrelAppLib.VideoBackend = backend;
        VideoPlayerPool.ResetForTests();
        try
        {
            Boot();
            WaitFor("Tile0", Find("Section800000000000001"));
            MediaStore mediaStore = StoreFactory.Instance.Get<MediaStore>()!;
            // Needs the sections to have loaded, since First throws when the cache holds no video
            // that is not live.
            var video = (MediaFieldsModel)mediaStore.cachedMedia.Values.First(m => MediaUtil.IsVideo(m) && !MediaUtil.IsLive(m));
            // The small seed has only spherical videos: this one is taken as flat, as a flat video would come.
            video.IsSpherical = false;
            video.ProjectionType = "";
            KlintUISystem.RunOnSystemThread(() =>
                PlaybackHelper.Play(video, "800000000000001", null, 0, switchRoute: true, playInFullscreen: false, PlaybackOrigins.GRID_SELECT));
            TestEnvironment.Frames(() => Routes.PLAYER.IsActive && backend.Calls.Any(c => c.StartsWith("Play", StringComparison.Ordinal)), "the player");
            // The backend logs each call as text with the handle as the second word, so "Play 7
            // ..." would give 7. The wait above guarantees that a Play entry exists.
            nint handle = nint.Parse(backend.Calls.First(c => c.StartsWith("Play", StringComparison.Ordinal)).Split(' ')[1]);
            // The player's state is reported by the test through the backend, and the grid tile is
            // looked for only after the controller has taken in PLAY.
            backend.SendState(handle, (int)VideoPlayerObject.PlayerState.PLAY);
            TestEnvironment.Frames(() => MediaViewController.ExistingInstance?.GetPlayerState() == VideoPlayerObject.PlayerState.PLAY, "the playing state");

            BackButtonNavigation.GoBack();
            TestEnvironment.Frames(() => Routes.GRID.IsActive, "the grid after back");
            WaitFor("CurrentlyPlaying");
            Assert.Equal(video.Title, Label("Title", In("CurrentlyPlaying")));
            Assert.NotNull(In("CurrentlyPlaying", "Close"));
            // Going back to the grid must leave the video running; the only Stop comes from the
            // close button, checked further down with the same handle.
            Assert.Empty(backend.CallsNamed("Stop"));

            Click(() => In("CurrentlyPlaying", "Close"), "the close button");
            TestEnvironment.Frames(() => Find("CurrentlyPlaying") == null, "the tile to go");
            PlaybackStore playback = StoreFactory.Instance.Get<PlaybackStore>()!;
            TestEnvironment.Frames(() => playback.IsPaused, "the stop's pause");
            Assert.Equal(PlaybackOrigins.NONE, playback.PlaybackOrigin);
            Assert.Contains($"Stop {handle}", backend.Calls);
            Assert.True(Routes.GRID.IsActive);
        }
        finally
        {
            // The UI thread must stop before the pool is reset and the old backend returns, or a
            // render could still reach a player. Dispose asks for the same stop later.
            KlintUISystem.ExistingInstance?.StopSystemThread();
            VideoPlayerPool.ResetForTests();
            OstrelAppLib.VideoBackend = previousBackend;
        }
    }

    [Fact]
    public void Creator_and_game_tiles_open_their_screens_with_sections_and_back_returns()
    {
        Boot();
        WaitFor("Tile0", Find("Section800000000000002"));
        Click(() => In("Section800000000000002", "Tile0", "Picture"), "the first creator");
        TestEnvironment.Frames(() => Routes.PROFILE.IsActive, "the profile route");
        WaitFor("SectionList");
        TestEnvironment.Frames(() => Label("Title", In(BrowseScreen.CONTENT_ELEM_NAME)) == "Lumen Drift Studio", "the creator's name");
        TestEnvironment.Frames(() => Find("Tile0", Find("SectionList")) != null, "the profile's tiles");

        // This return uses the screen's own Back button, while the game's below uses
        // BackButtonNavigation, so both ways back are exercised.
        Click(() => In(BrowseScreen.CONTENT_ELEM_NAME, "Back"), "back");
        TestEnvironment.Frames(() => Routes.GRID.IsActive, "the grid after the profile");

        WaitFor("Tile0", Find("Section800000000000003"));
        Click(() => In("Section800000000000003", "Tile0", "Picture"), "the first game");
        TestEnvironment.Frames(() => Routes.GAME.IsActive, "the game route");
        TestEnvironment.Frames(() => Label("Title", In(BrowseScreen.CONTENT_ELEM_NAME)) == "Skyward Relay", "the game's name");
        BackButtonNavigation.GoBack();
        TestEnvironment.Frames(() => Routes.GRID.IsActive, "the grid after the game");
    }

    [Fact]
    public void A_search_shows_its_tiles_or_no_results_and_long_text_is_cut()
    {
        Boot();
        KlintUISystem.RunOnSystemThread(() => GridActions.Search("harbour"));
        TestEnvironment.Frames(() => Routes.SEARCH_RESULT.IsActive, "the results route");
        TestEnvironment.Frames(() => Find("Tile0", Find("Section" + SectionStore.SECTION_SEARCH.id)) != null, "the result tiles");
        TestEnvironment.Frames(() => Label("Title", In(BrowseScreen.CONTENT_ELEM_NAME)) == "Results for \u201charbour\u201d", "the results title");

        // The second search starts with the results route already open, so the message has to
        // replace the tiles of the first.
        KlintUISystem.RunOnSystemThread(() => GridActions.Search("zzqx-nothing-matches"));
        TestEnvironment.Frames(() => Label("Message") == SearchResultRouteComponent.NO_RESULTS_TEXT, "no results");

        // The store cuts text as it is set, and Normalize cuts it as well. Inputs of 300 and 250
        // characters both come out at exactly MAX_QUERY_LENGTH, so that limit cannot be above 250.
        KlintDispatch.Instance.Dispatch(new SearchStore.SetText(new string('a', 300)));
        TestEnvironment.Frames(() => StoreFactory.Instance.Get<SearchStore>()!.Text.Length == SearchFetcher.MAX_QUERY_LENGTH, "the cut text");
        Assert.Equal(SearchFetcher.MAX_QUERY_LENGTH, SearchFetcher.Normalize(new string('b', 250)).Length);
    }

    [Fact]
    public void Without_tabs_the_grid_offers_a_retry_that_loads_them()
    {
        // The fault must be in place before Boot, because the tabs are requested as the grid comes
        // up.
        Assert.True(service.Control("/fail", new System.Text.Json.Nodes.JsonObject { ["path"] = "/graphql", ["count"] = 20, ["status"] = 500 }).IsSuccessStatusCode);
        try
        {
            Boot();
            TestEnvironment.Frames(() => Label("NoTabs") == GridRouteComponent.NO_TABS_TEXT, "the no-tabs message");
        }
        finally
        {
            // Cleared even when the wait fails, as the service is shared with other tests; here it
            // also lets the retry below succeed.
            service.Control("/clear-faults", new System.Text.Json.Nodes.JsonObject());
        }
        Click(() => In("Retry"), "retry");
        TestEnvironment.Frames(() => Find("Tab900000000000001") != null, "the tabs after retry");
    }

    [Fact]
    public void A_tile_whose_media_is_gone_says_so_and_a_failed_page_leaves_the_section_as_it_was()
    {
        Boot();
        WaitFor("Tile0", Find("Section800000000000001"));
        SectionStore sections = StoreFactory.Instance.Get<SectionStore>()!;
        MediaStore media = StoreFactory.Instance.Get<MediaStore>()!;
        string mediaId = ((ComponentModel)sections.GetSectionById("800000000000001")!.components[0]).Media!.Id!;
        // Removes the media from the store's cache while its tile stays on screen, so the click
        // finds a tile with nothing to play.
        media.cachedMedia.TryRemove(mediaId, out _);
        Click(() => In("Section800000000000001", "Tile0", "Thumbnail"), "the first tile");
        TestEnvironment.Frames(() => { lock (toasts) return toasts.Contains("Something went wrong."); }, "the error toast");
        Assert.Null(StoreFactory.Instance.Get<PlaybackStore>()!.MediaId);

        // A section with a next page: its page fails, and it keeps what it had, placeholder included.
        var section = new SectionStore.Section("800000000000005", "360 videos") { hasNextPage = true, endCursor = "0" };
        section.components.Add(LoadingComponent.Instance);
        Assert.True(service.Control("/fail", new System.Text.Json.Nodes.JsonObject { ["path"] = "/graphql", ["count"] = 2, ["status"] = 500 }).IsSuccessStatusCode);
        bool failed = false;
        // The success path would pass the page to HandleResult; a failure runs just the second
        // callback, so the section's list and its next-page flag must be untouched afterwards.
        RequestHelper.Fetch(new GraphQLQueryRequest(new OstrelSectionComponentsQuery { SectionId = section.id, After = "0", First = 2 }), "probe",
            r => SectionComponentsFetcher.HandleResult(section, r), () => failed = true, shouldShowToast: false);
        TestEnvironment.Frames(() => Volatile.Read(ref failed), "the failed page");
        Assert.Equal([LoadingComponent.Instance], section.components);
        Assert.True(section.hasNextPage);

        SectionComponentsFetcher.FetchMore(section);
        // The list may hold a placeholder again if yet another page follows, so the wait accepts
        // either no placeholder or more than one entry, and the type check below skips
        // placeholders.
        TestEnvironment.Frames(() => !section.components.Contains(LoadingComponent.Instance) || section.components.Count > 1, "the next page");
        Assert.All(section.components.Where(c => c is not LoadingComponent), c => Assert.IsType<ComponentModel>(c));
    }

    [Fact]
    public void The_gear_opens_settings_with_the_user_and_sign_out()
    {
        bool signedOut = false;
        // Replaces the real sign-out with a flag, so the session survives until Dispose, which
        // also puts the earlier handler back.
        SettingsPanel.SignOut = () => signedOut = true;
        Boot();
        WaitFor("Settings");
        Click(() => In("Settings"), "the gear");
        WaitFor(SettingsPanel.ELEM_NAME);
        Assert.Equal(service.Viewer.Name, Label("UserName"));
        Assert.Null(Find(DebugOverlaySettingsItem.ITEM_NAME));
        Assert.Null(Find("SandboxItem"));
        Assert.Equal("Audio: on", Label("AudioItem"));

        Click(() => In(SettingsPanel.ELEM_NAME, "SignOutItem"), "sign out");
        // Both effects are required: the handler has run and the panel has closed.
        TestEnvironment.Frames(() => signedOut && Find(SettingsPanel.ELEM_NAME) == null, "the sign-out");
    }

    /// <summary>Steps frames with the clock running, for what animates.</summary>
    private void Animate(Func<bool> condition, string what)
    {
        // The limit is 20 seconds of real time, independent of the manual clock. A condition that
        // already holds returns without advancing anything.
        DateTime deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            clock.Advance(1.0 / 60.0);
            EngineRuntime.Step();
            // The pause gives the UI and network threads time to work between frames.
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_tab_click_moves_the_strip_and_shows_that_tabs_sections()
    {
        Boot();
        WaitFor("Tab900000000000002");
        Click(() => In("Tab900000000000002"), "the second tab");
        // Goes through Animate because the strip's move needs the clock to run. By the time the
        // second list and "Tabs1" are there, the first tab's list must be gone.
        Animate(() => In("SectionList900000000000002") != null && In("Tabs1") != null, "the second tab's sections");
        Assert.Null(In("SectionList900000000000001"));
        Animate(() => In("SectionList900000000000002", "Section800000000000004", "Tile0") != null, "the second tab's first tiles");
    }

    [Fact]
    public void Employees_also_get_the_sandbox_tier_and_the_debug_overlay_item()
    {
        // Replaces the viewer's session from the constructor, and must happen before Boot so that
        // the app starts as an employee.
        SessionManager.SessionInfo = new SessionInfo(service.Employee.UserId, service.AppToken(service.Employee), service.Employee.Name,
            service.Employee.ProfilePicSquareUri, true, null);
        SandboxManager.Reset();
        Boot();
        // Opens the panel through the store, without the gear, whose click the settings test
        // covers.
        KlintDispatch.Instance.Dispatch(new GridScreenStore.SetSettingsOpen(true));
        WaitFor(DebugOverlaySettingsItem.ITEM_NAME);
        Assert.Equal("Sandbox: none", Label("SandboxItem"));
        try
        {
            Click(() => In(SettingsPanel.ELEM_NAME, "SandboxItem"), "the sandbox tier");
            // One click moves the setting from none to the first entry of TIERS, and the same
            // value must be in the stored preference.
            TestEnvironment.Frames(() => Label("SandboxItem") == "Sandbox: " + SandboxManager.TIERS[0], "the first tier");
            Assert.Equal(SandboxManager.TIERS[0], SandboxManager.SandboxPlayerPreference);
        }
        finally
        {
            // The chosen tier is kept outside the stores, so it is cleared here even on failure
            // and does not carry over into another test.
            SandboxManager.Reset();
        }
    }
}
