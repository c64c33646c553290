/*
 * Runs the player and full-screen screens headless and checks what clicks, swipes and an ended
 * video do to playback and feedback. PlayerFixture starts the UI system, seeds three videos,
 * points the static hooks of playback and feedback at recorders, and mounts one screen in a render
 * tree. A test then clicks or dispatches, steps the harness until a condition holds, and reads the
 * stores, the element tree and the recorded calls. The hooks are static and outlive a fixture, so
 * Dispose has to put them back before the next test.
 */
using System.Collections.Concurrent;
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.Screens;

/// <summary>Records what playback asks of the media views.</summary>
internal sealed class RecordingMediaView : IPlaybackMediaView
{
    /// <summary>
    /// Entries stand in call order as a verb and its arguments. The queue is concurrent because the
    /// test thread searches it while playback may still be adding to it.
    /// </summary>
    public readonly ConcurrentQueue<string> Calls = new();

    /// <summary>
    /// The start position is left out of the entry and onVideoReady is not run, so a test learns
    /// which media started and from which origin, nothing more.
    /// </summary>
    public void StartVideo(IMediaFields media, string? playbackOrigin, long startPositionMs, Action? onVideoReady) =>
        Calls.Enqueue($"start {media.Id} {playbackOrigin}");

    public void StartMedia(MediaType type) => Calls.Enqueue("media " + type);
    public void Pause() => Calls.Enqueue("pause");
    public void Resume() => Calls.Enqueue("resume");
    public void Stop() => Calls.Enqueue("stop");
    /// <summary>
    /// Two fixed decimals make the entry predictable: a seek to 0.5 is recorded as "seek 0.50".
    /// </summary>
    public void SeekTo(float fraction) => Calls.Enqueue($"seek {fraction:0.00}");
    public void FadeIn() { }
    public void FadeOutMediaQuad() { }
    public void StartLoadingSpinner() { }
    public void StopLoadingSpinner() { }
    public void ShowMediaLoadFailed() { }
    public void SetCubemap(Texture? cubemap) { }
    public void UpdateQuadAspectRatioOnMainThread(float width, float height) { }
    public ITileTextureTarget? GetMediaQuadTarget() => null;
    public TileRendererMap? GetTileRendererMap() => null;
}

/// <summary>A headless app with the player's stores: three flat videos in one section, the first playing.</summary>
internal sealed class PlayerFixture : IDisposable
{
    public readonly FreshStores Stores = new();
    public readonly UITestHarness Harness = new();
    public readonly RecordingMediaView View = new();
    public readonly ConcurrentQueue<string> Routes = new();
    public readonly ConcurrentQueue<string> Mutations = new();
    public readonly List<MediaFieldsModel> Media;
    /// <summary>
    /// Field initialisers run before the constructor body, so this catches the view in place before
    /// Seed replaces it; Dispose hands it to Restore.
    /// </summary>
    private readonly IPlaybackMediaView previousView = PlaybackHelper.MediaView;
    /// <summary>
    /// Null until Mount runs; Find then simply finds nothing.
    /// </summary>
    public KlintUISystem.KlintUISystemRenderTree? Tree;

    /// <summary>
    /// The app context and the "/player" route are in place before the UI starts, and Seed comes
    /// last because it needs the UI system running.
    /// </summary>
    public PlayerFixture()
    {
        Stores.Modals.SetAppContext(new OstrelAppContext());
        FreshStores.Apply(Stores.Routing, FreshStores.Go("/player"));
        Harness.StartUI();
        Media = Seed(View, Routes, Mutations);
    }

    /// <summary>Playback's and the feedback's outside calls recorded, the materials, three videos in a section, the
    /// first playing with two comments. Needs the UI system running.</summary>
    public static List<MediaFieldsModel> Seed(RecordingMediaView view, ConcurrentQueue<string> routes, ConcurrentQueue<string> mutations)
    {
        PlaybackHelper.MediaView = view;
        // Subscriptions are swallowed, so no payload reaches playback by this way during a test.
        PlaybackHelper.Subscribe = (_, _) => { };
        PlaybackStore.GoToRoute = route => routes.Enqueue(route.ToString() ?? "");
        // Keeps the key and drops the second argument. Reactions go into the same queue below, so
        // a test can check the order of likes, saves and hides together.
        FeedbackActions.Mutate = (key, _) => mutations.Enqueue(key);
        FeedbackActions.CopyText = Clipboard.Copy;
        ReactionWheelStore.SendReaction = (feedback, reaction) => mutations.Enqueue($"react:{feedback} {reaction}");
        // Position and length in milliseconds: 83,000 is 1:23 and 296,000 is 4:56, the text the
        // time label is checked for.
        PlaybackProgressFollower.PlaybackClock = () => (83_000, 296_000);
        _ = Textures.Instance;
        BaseMaterials.Install(Materials.Instance);
        var mediaStore = StoreFactory.Instance.Get<MediaStore>()!;
        var section = new SectionStore.Section("s1", "Ridges");
        var list = new List<MediaFieldsModel>();
        for (int i = 0; i < 3; i++)
        {
            // Only the first title has markup and an emoji, for the escaping check. The others
            // become "Ridge walk 1" and "Ridge walk 2", and the second of these is how a test
            // recognises the third video.
            var media = new MediaFieldsModel
            {
                Id = "70000000000000" + i,
                TypeName = MediaUtil.VIDEO_TYPENAME,
                Title = i == 0 ? "<i>Dawn</i> over Kessa Ridge \U0001F525" : "Ridge walk " + i,
                Owner = new OwnerModel { Id = "4000", Name = "Tamsin Vale" },
                Feedback = new FeedbackModel { Id = "80000000000000" + i },
                PlayableUrl = "https://content.test/v" + i,
            };
            list.Add(media);
            // The same object is handed to the store, the section and the returned list; tests
            // later read its saved, hidden and reaction state through the list.
            mediaStore.PutMedia(media);
            // The order of adding is the order of play: a swipe right from item 0 must lead to
            // item 1.
            section.components.Add(new ComponentModel { Id = media.Id, ComponentType = "MEDIA", Media = media });
        }
        StoreFactory.Instance.Get<SectionStore>()!.PutSection(section);
        // The videos' channel is the section they were played from.
        foreach (MediaFieldsModel media in list) StoreFactory.Instance.Get<VideoChannelStore>()!.channels[media.Id!] = section;
        // These three stores are fetched before the first dispatch, so that they exist when Play
        // and PageFetched go out.
        _ = StoreFactory.Instance.Get<PlaybackStore>();
        _ = CommentsStore.Instance;
        _ = ReactionWheelStore.Instance;
        // The full-screen test relies on this opening play leaving no "start" entry in the view's
        // calls.
        KlintDispatch.Instance.Dispatch(new PlaybackStore.Dispatchables.Play(list[0].Id, "s1", "Explore", PlaybackOrigins.GRID_SELECT, false, false));
        // Comment times are counted back from the present, so their ages stay the same whenever
        // the tests run: 400 seconds, 90,000 seconds (25 hours) and 7,200 seconds (2 hours).
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Three comments are loaded, one with markup in its author's name and one made only of
        // emoji. The screens name them by id and position, so k1 is "Commentk1(0)" and k2 is
        // "Commentk2(1)".
        KlintDispatch.Instance.Dispatch(new CommentsStore.Dispatchables.PageFetched(list[0].Feedback!.Id!,
        [
            new Comment { id = "k1", text = "The light here is perfect.", author = new OwnerModel { Name = "Ilse Marr" }, timestamp = now - 400, reactionCount = 3, topReactions = { [FeedbackReactionType.LOVE] = 2, [FeedbackReactionType.LIKE] = 1 } },
            new Comment { id = "k2", text = "Where was this taken? It looks like the valley behind the old quarry \u2764\uFE0F", author = new OwnerModel { Name = "<b>Oren</b>" }, timestamp = now - 90_000 },
            new Comment { id = "k3", text = "\U0001F60D\U0001F60D", author = new OwnerModel { Name = "Pim \U0001F30D" }, timestamp = now - 7_200 },
        ], null, false));
        return list;
    }

    /// <summary>Puts playback's and the feedback's outside calls back.</summary>
    public static void Restore(IPlaybackMediaView previousView)
    {
        // Leaving playback comes first, while the recorders are still in place, so that calls it
        // makes through the hooks do not reach the restored ones.
        PlaybackTracker.Instance.OnLeavingPlayback();
        PlaybackHelper.MediaView = previousView;
        PlaybackHelper.Subscribe = static (request, onPayload) => GraphQLSubscriptionService.Instance.Subscribe(request, onPayload);
        // Current is read when the route is followed, not here, so the hook uses whichever UI
        // system is running then.
        PlaybackStore.GoToRoute = static route => KlintUISystem.Current.GoToRouteImmediate(route, false);
        // From here on the hooks get empty actions and a clock of zero, which also lets go of the
        // queues the recording lambdas had captured.
        FeedbackActions.Mutate = static (_, _) => { };
        ReactionWheelStore.SendReaction = static (_, _) => { };
        PlaybackProgressFollower.PlaybackClock = static () => (0, 0);
    }

    public PlaybackStore Playback => StoreFactory.Instance.Get<PlaybackStore>()!;

    /// <summary>
    /// The screen gets bare props with no media in them, so what it shows has to come from the
    /// stores. The call does not wait for the screen to mount; follow it with WaitFor.
    /// </summary>
    public void Mount<T>(string name) where T : KlintUIBaseComponent, new()
    {
        Tree = Harness.System.CreateRenderTree(new SceneNode("UI root"));
        var root = new KlintUIContainerComponent.Props { sizeDelta = System.Numerics.Vector2.Zero };
        root.children.Add(KlintUISystem.CreateElement<T>(name, new KlintUIBaseComponent.Props { sizeDelta = System.Numerics.Vector2.Zero }));
        Harness.System.RenderTree(Tree, KlintUISystem.CreateElement<KlintUIContainerComponent>("Root", root));
    }

    public KlintUIElement? Find(string name) => Racing.Read(() => Find(Tree?.currentRoot, name));

    /// <summary>
    /// Searches depth first, testing an element before its children, and returns the first match.
    /// Where a name occurs several times, such as "Title" in each pivot, start from the enclosing
    /// element instead of the root.
    /// </summary>
    public static KlintUIElement? Find(KlintUIElement? element, string name)
    {
        if (element is null) return null;
        if (element.GetName() == name) return element;
        foreach (KlintUIElement child in element.GetChildren())
        {
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Being in the tree is not enough: an element counts only once MOUNTED, as callers go on to
    /// use its component and scene node. It is then looked up afresh, since a render may have
    /// replaced the one seen while waiting.
    /// </summary>
    public Element WaitFor(string name)
    {
        Harness.StepUntil(() => Find(name) is Element { state: Element.State.MOUNTED });
        return (Element)Find(name)!;
    }

    /// <summary>
    /// Builds a finished click of the given button. Targets are given for a click on an element and
    /// left null for a global click, such as a swipe.
    /// </summary>
    public static ButtonEventArgs Press(VirtualButtons button, List<KlintUIElement>? targets = null) =>
        new(targets, new RawInputClickEventArgs { ClickState = new DefaultClickState(VirtualStates.CLICK, button, true, false) });

    public void Click(string name)
    {
        WaitFor(name);
        // The click runs where the input router runs it, on the UI thread once the work queued there is done, so it
        // reaches the element as the last render left it.
        Harness.StepUntilUIThreadCaughtUp();
        Harness.OnUIThread(() =>
        {
            // Looked up again inside the callback, because the element WaitFor saw may have been
            // rendered anew since.
            var element = (Element)Find(name)!;
            // Calls the handler directly, with no ray or hit test; an element without a click
            // handler makes the test fail here.
            element.GetProps()!.clickUpEvent!(element, Press(VirtualButtons.SELECT, [element]));
            return true;
        });
    }

    /// <summary>
    /// The hooks go back first, since Restore still calls into the playback tracker; the harness
    /// stops next, and the stores it was using go last.
    /// </summary>
    public void Dispose()
    {
        Restore(previousView);
        Harness.Dispose();
        Stores.Dispose();
    }
}

public sealed class PlayerScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every test starts with its own fixture
    /// and the first video playing.
    /// </summary>
    private readonly PlayerFixture app = new();

    public void Dispose() => app.Dispose();

    [Fact]
    public void The_player_shows_the_escaped_title_its_comments_and_what_comes_next()
    {
        app.Mount<PlayerScreenComponent>("Player");
        // With the first of three videos playing, the two that follow are Pivot0 and Pivot1.
        app.WaitFor("Pivot1");
        Assert.Null(app.Find("Pivot2")); // the playing video is not its own next

        var title = (KlintUITextMeshComponent.Props)app.WaitFor(PlayerScreenComponent.TITLE_ELEM_NAME).GetProps()!;
        // Escaping puts a word joiner (U+2060) after each "<", so "<i>" is shown as text and not
        // taken as a tag. The check stops before the emoji.
        Assert.StartsWith("<\u2060i>Dawn<\u2060/i> over Kessa Ridge", title.localizedText!.ToString());
        app.WaitFor("Commentk2(1)");
        app.WaitFor(PlaybackControlsComponent.BAR_ELEM_NAME);
        Assert.Single(EngineRuntime.FindObjectsByType<SwipeUIController>());
        TextMeshRenderer time = app.WaitFor(PlaybackControlsComponent.TIME_ELEM_NAME).GetComponent()!.GetSceneNode()!.GetComponent<TextMeshRenderer>()!;
        app.Harness.StepUntil(() => time.Text == "1:23 / 4:56");

        // Leaving the player takes its swipe hint away.
        app.Harness.System.RenderTree(app.Tree!, KlintUISystem.CreateElement<KlintUIContainerComponent>("Root", new KlintUIContainerComponent.Props()));
        // Rendering an empty root unmounts the player, but the controller may go some steps later,
        // so this polls.
        app.Harness.StepUntil(() => EngineRuntime.FindObjectsByType<SwipeUIController>().Length == 0);
    }

    /// <summary>
    /// One playback session runs through the whole test. PlaybackOrigin holds just the latest
    /// action's origin, so each step has to be checked before the next one begins.
    /// </summary>
    [Fact]
    public void Play_pause_scrub_swipes_and_pivots_go_through_playback_with_their_origins()
    {
        app.Mount<PlayerScreenComponent>("Player");
        app.Click(PlaybackControlsComponent.PLAY_BUTTON_ELEM_NAME);
        app.Harness.StepUntil(() => app.Playback.IsPaused);
        Assert.Equal(PlaybackOrigins.PLAY, app.Playback.PlaybackOrigin);
        // Waited for separately, as the store can show the pause before the view has been told of
        // it.
        app.Harness.StepUntil(() => app.View.Calls.Contains("pause"));

        // The button now resumes.
        app.Harness.StepUntil(() => Racing.Read(() => (app.Find(PlaybackControlsComponent.PLAY_BUTTON_ELEM_NAME)?.GetProps() as RoundButtonComponent.Props)?.icon) == Textures.Instance.playButton);
        app.Click(PlaybackControlsComponent.PLAY_BUTTON_ELEM_NAME);
        app.Harness.StepUntil(() => !app.Playback.IsPaused && app.View.Calls.Contains("resume"));

        PlaybackHelper.Seek(0.5f, true, PlaybackOrigins.PROGRESS_BAR_CLICK);
        app.Harness.StepUntil(() => app.View.Calls.Contains("seek 0.50") && app.Playback.PlaybackOrigin == PlaybackOrigins.PROGRESS_BAR_CLICK);

        Element root = app.WaitFor(PlayerScreenComponent.ROOT_ELEM_NAME);
        // Racing.Read fetches only the handler, which is then called once outside the retry loop.
        // Calling it inside could swipe twice if an attempt failed half-way.
        Racing.Read(() => root.GetProps()!.globalClickUpEvent!)(root, PlayerFixture.Press(VirtualButtons.RIGHT));
        app.Harness.StepUntil(() => app.Playback.MediaId == app.Media[1].Id);
        Assert.Equal(PlaybackOrigins.SWIPE_RIGHT, app.Playback.PlaybackOrigin);
        Assert.Contains($"start {app.Media[1].Id} {PlaybackOrigins.SWIPE_RIGHT}", app.View.Calls);

        // The screen follows the new item: what comes next is now the third video.
        app.Harness.StepUntil(() => Racing.Read(() =>
            (PlayerFixture.Find(app.Find("Pivot0"), "Title")?.GetProps() as KlintUITextMeshComponent.Props)?.localizedText?.ToString()) == "Ridge walk 2");
        // The second of three videos is playing, so a single pivot is left.
        Assert.Null(app.Find("Pivot1"));
        app.Click("Pivot0");
        app.Harness.StepUntil(() => app.Playback.MediaId == app.Media[2].Id);
        Assert.Equal(PlaybackOrigins.PIVOT_SELECT, app.Playback.PlaybackOrigin);
        Assert.Contains("player", app.Routes.Last());
    }

    [Fact]
    public void An_ended_video_counts_down_five_seconds_and_plays_the_next_unless_cancelled()
    {
        app.Mount<PlayerScreenComponent>("Player");
        app.WaitFor(PlayerScreenComponent.CONTROLS_ELEM_NAME);
        // A pause with the TIMER_EXPIRED origin is what tells playback that the video has ended; a
        // viewer's own pause carries another origin.
        KlintDispatch.Instance.Dispatch(new PlaybackStore.Dispatchables.Pause(PlaybackOrigins.TIMER_EXPIRED));
        Element card = app.WaitFor(UpNextComponent.CARD_ELEM_NAME);
        // A mounted card may not have its countdown attached yet, so wait for the component
        // itself.
        app.Harness.StepUntil(() => card.GetComponent()?.GetSceneNode()?.GetComponent<UpNextCountdown>() is not null);
        UpNextCountdown countdown = card.GetComponent()!.GetSceneNode()!.GetComponent<UpNextCountdown>()!;
        // Turns 4.5 seconds into frames; a step of 0.02 seconds would give 225. About half a
        // second of the five is then left, and the range checked below, 0 to 1, leaves room for
        // frames already spent waiting.
        app.Harness.StepFrames((int)(4.5f / Time.FixedDeltaTime));
        Assert.Equal(app.Media[0].Id, app.Playback.MediaId);
        Assert.True(countdown.SecondsLeft is > 0f and < 1f);
        app.Harness.StepUntil(() => app.Playback.MediaId == app.Media[1].Id);
        Assert.Equal(PlaybackOrigins.UP_NEXT, app.Playback.PlaybackOrigin);

        // The next one ends too, and the viewer cancels its countdown: it stays. The first card must be gone first, or
        // the click could land on its cancel button, which belongs to the first video; and the clock holds while the
        // click waits for a busy UI thread, as a viewer's click would not wait out the countdown.
        app.Harness.StepUntil(() => app.Find(UpNextComponent.CARD_ELEM_NAME) is null);
        app.Harness.HoldClock = true;
        KlintDispatch.Instance.Dispatch(new PlaybackStore.Dispatchables.Pause(PlaybackOrigins.TIMER_EXPIRED));
        app.Click(UpNextComponent.CANCEL_ELEM_NAME);
        app.Harness.StepUntil(() => app.Find(UpNextComponent.CARD_ELEM_NAME) is null);
        app.Harness.HoldClock = false;
        // Six seconds outlast the five of the countdown, so one that survived the cancel would
        // have moved on to the third video by now. The clock has to be released first, or these
        // frames would not count.
        app.Harness.StepFrames((int)(6f / Time.FixedDeltaTime));
        Assert.Equal(app.Media[1].Id, app.Playback.MediaId);

        // The replay button plays it again from the start.
        app.Click(PlaybackControlsComponent.PLAY_BUTTON_ELEM_NAME);
        // This video was first started with the UP_NEXT origin, so the one entry with PLAY can
        // only come from the replay button.
        app.Harness.StepUntil(() => app.View.Calls.Count(c => c == $"start {app.Media[1].Id} {PlaybackOrigins.PLAY}") == 1);
    }

    [Fact]
    public void The_feedback_bar_likes_saves_hides_and_shares_the_media_link()
    {
        app.Mount<PlayerScreenComponent>("Player");
        app.Click(FeedbackBarComponent.LIKE_ELEM_NAME);
        app.Harness.StepUntil(() => app.Media[0].Feedback!.ViewerReaction == "LIKE");
        app.Click(FeedbackBarComponent.SAVE_ELEM_NAME);
        // Each click's effect is awaited before the next click, which fixes the order of the
        // recorded mutations.
        app.Harness.StepUntil(() => LabelOf(FeedbackBarComponent.SAVE_ELEM_NAME) == "Saved");
        app.Click(FeedbackBarComponent.HIDE_ELEM_NAME);
        app.Harness.StepUntil(() => LabelOf(FeedbackBarComponent.HIDE_ELEM_NAME) == "Hidden");
        app.Click(FeedbackBarComponent.SHARE_ELEM_NAME);
        // Like, save and hide make three entries; sharing adds none and shows up in the clipboard
        // instead.
        app.Harness.StepUntil(() => app.Mutations.Count >= 3);

        Assert.Equal([$"react:{app.Media[0].Feedback!.Id} LIKE", "save:" + app.Media[0].Id, "hide:" + app.Media[0].Id], app.Mutations);
        Assert.True(app.Media[0].ViewerSaved);
        Assert.True(app.Media[0].ViewerHidden);
        Assert.Equal("media/" + app.Media[0].Id, Clipboard.Text);

        // A second press on save takes the save back, in the record and on the button.
        app.Click(FeedbackBarComponent.SAVE_ELEM_NAME);
        app.Harness.StepUntil(() => LabelOf(FeedbackBarComponent.SAVE_ELEM_NAME) == "Save");
        Assert.False(app.Media[0].ViewerSaved);
        // Taking back the save must leave the hide as it was.
        Assert.True(app.Media[0].ViewerHidden);

        // A second press on like takes the reaction back.
        app.Click(FeedbackBarComponent.LIKE_ELEM_NAME);
        // A reaction taken back is stored as "NONE", not as null.
        app.Harness.StepUntil(() => app.Media[0].Feedback!.ViewerReaction == "NONE");
    }

    /// <summary>
    /// The label element has the same name in every button, so the search starts in the button's
    /// own slot, named after the button with "Slot" added.
    /// </summary>
    private string? LabelOf(string button) => Racing.Read(() =>
        (PlayerFixture.Find(app.Find(button + "Slot"), FeedbackBarComponent.LABEL_ELEM_NAME)?.GetProps() as KlintUITextMeshComponent.Props)?.localizedText?.ToString());

    [Fact]
    public void In_full_screen_a_click_on_the_media_pauses_with_a_card_and_the_next_click_goes_on()
    {
        app.Mount<FullscreenScreenComponent>("Screen");
        Element root = app.WaitFor(FullscreenScreenComponent.ROOT_ELEM_NAME);
        // Fetches the handler anew for each press, because a render in between may have given the
        // root new props with another handler.
        void Press(VirtualButtons button) => Racing.Read(() => app.Find(FullscreenScreenComponent.ROOT_ELEM_NAME)!.GetProps()!.globalClickUpEvent!)(root, PlayerFixture.Press(button));

        Assert.Null(app.Find(FullscreenScreenComponent.CARD_ELEM_NAME));
        Press(VirtualButtons.SELECT);
        app.WaitFor(FullscreenScreenComponent.CARD_ELEM_NAME);
        Assert.Equal(PlaybackOrigins.CUBEMAP_CLICK, app.Playback.PlaybackOrigin);
        app.WaitFor(FeedbackBarComponent.LIKE_ELEM_NAME);
        app.WaitFor("Commentk1(0)");

        Press(VirtualButtons.SELECT);
        app.Harness.StepUntil(() => !app.Playback.IsPaused && app.Find(FullscreenScreenComponent.CARD_ELEM_NAME) is null);
        // Resuming by a click on the media reports the same origin as pausing by one.
        Assert.Equal(PlaybackOrigins.CUBEMAP_CLICK, app.Playback.PlaybackOrigin);

        Press(VirtualButtons.LEFT); // nothing before the first item
        Press(VirtualButtons.RIGHT);
        app.Harness.StepUntil(() => app.Playback.MediaId == app.Media[1].Id);
        Assert.Equal(PlaybackOrigins.SWIPE_RIGHT, app.Playback.PlaybackOrigin);
        // Exactly one start proves that the left press on the first item started nothing.
        Assert.Equal(["start " + app.Media[1].Id + " " + PlaybackOrigins.SWIPE_RIGHT], app.View.Calls.Where(c => c.StartsWith("start", StringComparison.Ordinal)));
        Assert.Contains("player", app.Routes.Last()); // a flat video goes on in the player
    }

    /// <summary>
    /// A step multiplies or divides the distance by 1.5 and then clamps it to the range: 6 / 1.5 =
    /// 4 becomes 6, 6 * 1.5 = 9 stays, 24 * 1.5 = 36 becomes 24, and 13.5 / 1.5 = 9. Results are
    /// compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData(6f, true, 6f)]
    [InlineData(6f, false, 9f)]
    [InlineData(16f, false, 24f)]
    [InlineData(24f, false, 24f)]
    [InlineData(13.5f, true, 9f)]
    public void Zooming_the_flat_quad_stays_between_6_and_24_metres(float distance, bool zoomIn, float expected) =>
        Assert.Equal(expected, FlatQuadZoom.Next(distance, zoomIn), 3);
}
