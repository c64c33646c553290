/*
 * Mounts the player or the full screen view in a real window and checks that its parts are drawn
 * where their scene nodes say. Run resets the engine and the shared singletons, seeds the stores,
 * mounts the screen under test and hands a Scene to the test body. The body waits with FramesUntil
 * for named elements, takes a picture with Shoot and turns nodes into pixel positions with
 * ScreenOf. The camera clears to one solid colour, so a pixel that differs from it counts as
 * drawn.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.Tests.Screens;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.Window;

/// <summary>The player, its comments, the reaction wheel, a swipe hint and the pause card, drawn and looked at.</summary>
[Collection(AppWindowCollection.Name)]
public sealed class PlayerWindowTests(AppWindowFixture window)
{
    /// <summary>
    /// In bytes this is about (26, 89, 115), the numbers IsBackground compares with; change both
    /// together.
    /// </summary>
    private static readonly Color Background = new(0.1f, 0.35f, 0.45f, 1f);

    /// <summary>
    /// The state of one run. Run fills it step by step: Frame works as soon as window_ is set, but
    /// Find and Mounted need Tree, which comes only after the engine and stores are ready.
    /// </summary>
    private sealed class Scene
    {
        public ManualClock Clock = new();
        public Camera Camera = null!;
        public KlintUISystem.KlintUISystemRenderTree Tree = null!;
        public FreshStores Stores = null!;
        /// <summary>
        /// Read when the Scene is constructed, before PlayerFixture.Seed is given its recording
        /// view, so that the finally block in Run can put the earlier view back.
        /// </summary>
        public readonly IPlaybackMediaView PreviousView = PlaybackHelper.MediaView;

        public void Frame()
        {
            // Each frame moves time by exactly one fixed step, so animations advance equally on
            // fast and slow machines.
            Clock.Advance(Time.FixedDeltaTime);
            window_.Host.Frame();
        }

        public AppWindowFixture window_ = null!;

        public KlintUIElement? Find(string name) => PlayerFixture.Find(Tree.currentRoot, name);

        /// <summary>
        /// The condition is tested before the first frame, so nothing is drawn if it already holds.
        /// The limit of 20 seconds is real time, as the scene's clock moves only with the frames.
        /// </summary>
        public void FramesUntil(Func<bool> done, string what)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), what + " did not appear");
                Frame();
            }
        }

        /// <summary>
        /// An element counts once it is in the MOUNTED state and not hidden by an AlphaWrapper. A
        /// node without a wrapper counts as visible, because the pattern rejects only a wrapper
        /// whose visible is false.
        /// </summary>
        public bool Mounted(string name) => Find(name) is Element { state: Element.State.MOUNTED } e
            && e.component?.GetSceneNode()?.GetComponent<AlphaWrapper>() is not { visible: false };
    }

    private void Run<T>(Action<Scene> body) where T : KlintUIBaseComponent, new() => window.Run(() =>
    {
        var scene = new Scene { window_ = window };
        // The engine is reset before the factories and managers, so that their next instances are
        // built in the new engine. Stores are made before the try block, so the finally block has
        // something to dispose whichever later step throws.
        window.ResetEngine(scene.Clock);
        NativeComponentsFactory.RestoreDefaultCounts();
        SharedTextureManager.ResetInstance();
        EmojiHelper.ResetInstance();
        scene.Stores = new FreshStores();
        try
        {
            var cameraNode = new SceneNode("Head") { Tag = Camera.MainCameraTag };
            scene.Camera = cameraNode.AddComponent<Camera>();
            scene.Camera.FieldOfView = 75f;
            scene.Camera.ClearFlags = CameraClearFlags.SolidColor;
            scene.Camera.BackgroundColor = Background;
            var pool = NativeComponentsFactory.Instance;
            // The component pool fills up over several frames, so frames are drawn until it
            // reports ready, for at most 500 of them.
            for (int i = 0; i < 500 && !pool.IsPreallocated; i++) scene.Frame();
            scene.Stores.Modals.SetAppContext(new OstrelAppContext());
            FreshStores.Apply(scene.Stores.Routing, FreshStores.Go("/player"));
            KlintUISystem.Instance.Init();
            SharedTextureManager.Instance.CreateSharedTexture(Textures.PROFILE_ATLAS_KEY, 32, 32, 64);
            // The sheet is not made here: without it the test stops with this message instead of
            // failing later on a missing picture.
            Assert.True(EmojiSheet.Install(), "the emoji sheet is generated before the tests run");
            PlayerFixture.Seed(new RecordingMediaView(), new ConcurrentQueue<string>(), new ConcurrentQueue<string>());
            scene.Tree = KlintUISystem.Instance.CreateRenderTree(new SceneNode("UI root"));
            var root = new KlintUIContainerComponent.Props { sizeDelta = Vector2.Zero };
            // The name "Screen" is how a test body finds the component again, for example to call
            // OnSwipe on it.
            root.children.Add(KlintUISystem.CreateElement<T>("Screen", new KlintUIBaseComponent.Props { sizeDelta = Vector2.Zero }));
            KlintUISystem.Instance.RenderTree(scene.Tree, KlintUISystem.CreateElement<KlintUIContainerComponent>("Root", root));
            body(scene);
        }
        finally
        {
            PlayerFixture.Restore(scene.PreviousView);
            scene.Stores.Dispose();
        }
    });

    /// <summary>
    /// Lets 30 fixed steps pass, then captures without advancing the scene's clock any further, and
    /// leaves the picture in the temporary folder.
    /// </summary>
    private static Screenshot Shoot(Scene scene, string name)
    {
        for (int i = 0; i < 30; i++) scene.Frame(); // fades and layout settle
        Screenshot shot = scene.window_.Host.RenderFrames(2);
        shot.Save(Path.Combine(Path.GetTempPath(), name));
        return shot;
    }

    /// <summary>
    /// Gives the pixel at the middle of a node. Viewport y grows upwards and screenshot rows grow
    /// downwards, hence 1 - y: (0.25, 0.75) in an 800 by 600 shot becomes (200, 150). The result is
    /// not clamped, so a node out of view gives a position outside the picture.
    /// </summary>
    private static (int X, int Y) ScreenOf(Scene scene, Screenshot shot, SceneNode node)
    {
        Vector3 centre = node.Transform.Position;
        if (node.Transform is RectTransform rect)
        {
            // A rect's position is its pivot, which need not be its middle, so the average of the
            // four corners is used.
            Span<Vector3> corners = stackalloc Vector3[4];
            rect.GetWorldCorners(corners);
            centre = (corners[0] + corners[1] + corners[2] + corners[3]) / 4f;
        }
        Vector3 viewport = scene.Camera.WorldToViewportPoint(centre);
        return ((int)(viewport.X * shot.Width), (int)((1f - viewport.Y) * shot.Height));
    }

    /// <summary>
    /// Each channel may be off by at most 13: red 39 still passes, as 39 - 26 = 13, but 40 does
    /// not.
    /// </summary>
    private static bool IsBackground(Color32 c) => Math.Abs(c.R - 26) < 14 && Math.Abs(c.G - 89) < 14 && Math.Abs(c.B - 115) < 14;

    /// <summary>Whether anything but the background is drawn within a few pixels of a point.</summary>
    private static bool Drawn(Screenshot shot, (int X, int Y) at, int radius = 3)
    {
        // Icons have gaps, so their exact centre may show the background; radius 3 searches 7 by 7
        // pixels around it. Positions outside the picture are skipped, and a point wholly outside
        // gives false.
        for (int y = at.Y - radius; y <= at.Y + radius; y++)
            for (int x = at.X - radius; x <= at.X + radius; x++)
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && !IsBackground(shot.Pixel(x, y))) return true;
        return false;
    }

    /// <summary>
    /// Works only for an element that is present and has a component, so wait for Mounted first.
    /// </summary>
    private static SceneNode NodeOf(Scene scene, string name) => ((Element)scene.Find(name)!).component!.GetSceneNode()!;

    [Fact]
    public void The_player_shows_its_controls_feedback_bar_comments_and_next_items()
    {
        Run<PlayerScreenComponent>(scene =>
        {
            // Waits for Commentk3(2) and Pivot1, while the checks below sample Commentk1(0) and
            // Pivot0. Cards and tiles are checked at a single pixel, the like icon with the search
            // in Drawn.
            scene.FramesUntil(() => scene.Mounted("Commentk3(2)") && scene.Mounted("Pivot1") && scene.Mounted(FeedbackBarComponent.LIKE_ELEM_NAME), "the player");
            Screenshot shot = Shoot(scene, "ostrel-player-screen.png");

            var comment = ScreenOf(scene, shot, NodeOf(scene, "Commentk1(0)"));
            Assert.False(IsBackground(shot.Pixel(comment.X, comment.Y)), $"a comment card at {comment}");
            var like = ScreenOf(scene, shot, NodeOf(scene, FeedbackBarComponent.LIKE_ELEM_NAME));
            Assert.True(Drawn(shot, like), $"the like icon at {like}");
            var pivot = ScreenOf(scene, shot, NodeOf(scene, "Pivot0"));
            Assert.False(IsBackground(shot.Pixel(pivot.X, pivot.Y)), $"the first pivot tile at {pivot}");
            // The media's own place in the middle stays free of the screen's panels.
            Assert.True(IsBackground(shot.PixelAt(0.5f, 0.5f)));
        });
    }

    [Fact]
    public void A_long_gaze_on_like_opens_the_reaction_wheel_around_it_and_a_swipe_shows_its_hint()
    {
        Run<PlayerScreenComponent>(scene =>
        {
            scene.FramesUntil(() => scene.Mounted(FeedbackBarComponent.LIKE_ELEM_NAME), "the like button");
            SceneNode like = NodeOf(scene, FeedbackBarComponent.LIKE_ELEM_NAME);
            var collider = (RvqButtonColliderComponent)((Element)scene.Find(FeedbackBarComponent.LIKE_ELEM_NAME)!).component!;
            // The handler is called directly, so the test needs neither a real gaze nor the time a
            // long one takes.
            collider.reticleConfiguration.onLongGaze!();
            scene.FramesUntil(() => scene.Mounted(ReactionWheelModal.REACTION_ELEM_PREFIX + "Angry"), "the wheel");
            var love = (Element)scene.Find(ReactionWheelModal.REACTION_ELEM_PREFIX + "Love")!;
            // The hover is also given by hand, through the handler in the element's props; the
            // wait that follows shows that it brings up the label.
            love.GetProps()!.hoverOnEvent!(love, new HoverEventArgs(null, default));
            scene.FramesUntil(() => scene.Mounted(ReactionWheelModal.LABEL_ELEM_NAME), "the label");
            Screenshot shot = Shoot(scene, "ostrel-player-reaction-wheel.png");

            var centre = ScreenOf(scene, shot, like);
            var top = ScreenOf(scene, shot, NodeOf(scene, ReactionWheelModal.REACTION_ELEM_PREFIX + "Like"));
            // Rows count downwards, so a smaller Y is higher up; the 10 pixels rule out a wheel
            // that merely sits on the button.
            Assert.True(top.Y < centre.Y - 10, $"the first reaction {top} sits above the like button {centre}");
            Assert.True(Drawn(shot, top), $"the like reaction at {top}");

            KlintDispatch.Instance.Dispatch(new ReactionWheelStore.Dispatchables.Dismiss());
            // Waits until the wheel is gone from the tree, not just hidden, so that the swipe is
            // tried on the plain player.
            scene.FramesUntil(() => scene.Find(ReactionWheelModal.WHEEL_ELEM_NAME) is null, "the wheel closing");
            var screen = (PlayerScreenComponent)((Element)scene.Find("Screen")!).component!;
            Assert.True(screen.OnSwipe(VirtualButtons.RIGHT));
            // Five frames instead of the thirty in Shoot, so that the hint is caught while it
            // shows; its alpha must be above one half below.
            for (int i = 0; i < 5; i++) scene.Frame();
            // Single also checks that the swipe left exactly one hint in the scene, as it throws
            // for none or several.
            SwipeUIController hint = EngineRuntime.FindObjectsByType<SwipeUIController>().Single();
            Screenshot swiped = scene.window_.Host.RenderFrames(2);
            swiped.Save(Path.Combine(Path.GetTempPath(), "ostrel-player-swipe-hint.png"));
            Assert.True(hint.Alpha > 0.5f);
            var arrow = ScreenOf(scene, swiped, hint.SwipeIcon!);
            Assert.True(Drawn(swiped, arrow, 5), $"the swipe arrow at {arrow}");
        });
    }

    [Fact]
    public void A_click_in_full_screen_brings_up_the_pause_card_with_controls_feedback_and_comments()
    {
        Run<FullscreenScreenComponent>(scene =>
        {
            // Dispatching the pause with this origin takes the place of the click, so no pointer
            // has to be aimed.
            KlintDispatch.Instance.Dispatch(new PlaybackStore.Dispatchables.Pause(PlaybackOrigins.CUBEMAP_CLICK));
            scene.FramesUntil(() => scene.Mounted("Commentk2(1)") && scene.Mounted(PlaybackControlsComponent.PLAY_BUTTON_ELEM_NAME), "the pause card");
            Screenshot shot = Shoot(scene, "ostrel-player-pause-card.png");

            var card = ScreenOf(scene, shot, NodeOf(scene, FullscreenScreenComponent.CARD_ELEM_NAME));
            Assert.False(IsBackground(shot.Pixel(card.X, card.Y)), $"the card at {card}");
            var play = ScreenOf(scene, shot, NodeOf(scene, PlaybackControlsComponent.PLAY_BUTTON_ELEM_NAME));
            Assert.True(Drawn(shot, play), $"the play button at {play}");
        });
    }
}
