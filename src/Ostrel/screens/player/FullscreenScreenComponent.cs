/*
 * Shows the full-screen view and turns controller input into pausing, item changes and zoom. The
 * root element receives clicks through OnClick, which calls PlaybackHelper or the FlatQuadZoom
 * kept in ScreenState. Render adds the card only while the playback store says paused and has a
 * cached media, turned to the yaw that OnClick saved just before pausing. Mounting creates the
 * swipe hint that Hint later plays; unmounting restores the quad and destroys the hint. Work on
 * the camera, scene nodes and zoom is passed to the main thread.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// Full screen: nothing but the media until a click pauses it and a card comes up where the viewer looks, with the
/// controls, the feedback bar and the comments; a click on the media goes on. Left and right swipes play the previous
/// and next item, up and down zoom a flat picture out and in.
/// </summary>
public sealed class FullscreenScreenComponent : KlintUICompositeComponent
{
    public const string ROOT_ELEM_NAME = "Fullscreen";
    public const string CARD_ELEM_NAME = "PauseCard";
    public const string COMMENTS_ELEM_NAME = "Comments";
    public const float DISTANCE = StylesOstrel.UIMiddlegroundDistanceMeters;
    public const float COMMENTS_WIDTH = 500f;

    /// <summary>
    /// Lives as long as the mounted component and carries what must outlast a single Render: the
    /// card's direction, the hint and the zoom.
    /// </summary>
    public sealed class ScreenState : State
    {
        /// <summary>Where the viewer looked when the card was asked for, degrees about the vertical axis.</summary>
        public volatile float cardYawDegrees;
        /// <summary>
        /// Set at mount and nulled at unmount, both on the main thread; Hint has to allow for null
        /// in between.
        /// </summary>
        public SwipeUIController? swipeHint;
        /// <summary>
        /// Remembers the quad's position and scale from before the first zoom, so it must be this
        /// same instance that Restore is called on at unmount.
        /// </summary>
        public readonly FlatQuadZoom zoom = new();
    }

    /// <summary>The head's yaw, read on the main thread when a click pauses; tests set one.</summary>
    public static Func<float> HeadYawDegrees { get; set; } = static () =>
    {
        // Without a main camera the yaw is 0, which places the card straight ahead along +Z.
        if (Camera.Main is not { } camera) return 0f;
        Vector3 forward = camera.Transform.Forward;
        // X comes first so that the angle is measured from +Z towards +X: forward (0, 0, 1) gives
        // 0 degrees and (1, 0, 0) gives 90. Looking up or down changes the length of the
        // horizontal part but not the angle.
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    };

    private static PlaybackStore PLAYBACK_STORE => StoreFactory.Instance.Get<PlaybackStore>()!;

    private static MediaStore MEDIA_STORE => StoreFactory.Instance.Get<MediaStore>()!;

    /// <summary>
    /// The playback store brings the card up and down; the media store redraws it when the shown
    /// record changes, for instance after a save.
    /// </summary>
    public override List<IKlintStore> RequiredStores => [PLAYBACK_STORE, MEDIA_STORE];

    public override State? OnCreateStateBlock() => new ScreenState();

    public override bool ShouldComponentRerender(Props? nextProps) => true;

    public override List<KlintUIElement>? Render(Props? props)
    {
        PlaybackStore store = PLAYBACK_STORE;
        var state = (ScreenState)GetState()!;
        // The root turns about the vertical axis and the card sits at DISTANCE along its local +Z,
        // so a yaw of 90 degrees puts the card on +X, matching HeadYawDegrees. The root is there
        // with or without a card, which keeps the global click handler working during playback.
        var root = new KlintUIContainerComponent.Props
        {
            localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, state.cardYawDegrees * MathF.PI / 180f),
            sizeDelta = Vector2.Zero,
            globalClickUpEvent = (_, e) => OnClick(e),
        };
        // Paused playback whose media is not in the media store's cache gets no card, though a
        // click can still resume it.
        if (store.IsPaused && store.Media is { } media)
        {
            root.children.Add(Card(store, media));
        }
        return [KlintUISystem.CreateElement<KlintUIContainerComponent>(ROOT_ELEM_NAME, root)];
    }

    /// <summary>
    /// Lays the parts out by hand from the card's centre: the title and creator hang from the top
    /// edge at height / 2, the feedback bar stands on the bottom edge at -height / 2. Missing model
    /// data leaves the texts without a value but keeps every part in place.
    /// </summary>
    private static KlintUIElement Card(PlaybackStore store, IMediaFields media)
    {
        var model = media as MediaFieldsModel;
        float width = StylesOstrel.PAUSE_CARD_WIDTH, height = StylesOstrel.PAUSE_CARD_HEIGHT;
        var card = new KlintUIContainerComponent.Props
        {
            anchoredPosition3D = new Vector3(0f, -0.6f, DISTANCE),
            localScale = StylesOstrel.UIMiddlegroundScale,
            sizeDelta = new Vector2(width, height),
            onMountEngineBridgeAnimator = OstrelAnimationFactory.CreateMountAlphaAnimator("PauseCardFade", StylesOstrel.PAUSE_FADE_DURATION).Mount,
        };
        card.children.Add(KlintUISystem.CreateElement<KlintUIImageMeshComponent>("Background", new KlintUIImageMeshComponent.Props
        {
            flexStyle = StylesOstrel.AbsoluteZeroPositionStyle,
            material = Materials.Instance.SimpleTexture,
            texture = Textures.Instance.nineSliceBg,
            sliceRect = Textures.NINE_SLICE_BG_RECT,
            border = new Vector2(20f, 20f),
            color = Colors.BLACK.Alpha(StylesOstrel.PLAYER_BG_ALPHA),
            renderQueue = 2801,
        }));
        card.children.Add(KlintUISystem.CreateElement<KlintUITextMeshComponent>("Title", new KlintUITextMeshComponent.Props
        {
            anchoredPosition3D = new Vector3(0f, height / 2f - 50f, 0f),
            sizeDelta = new Vector2(width - 60f, 50f),
            localizedText = LocalizedText.CreateUnlocalized(TextFormatUtils.GetRichTextString(model?.Title)),
            richText = true,
            fontSize = 34f,
            fontStyle = FontStyles.Bold,
            wordWrapEnabled = false,
            overflowMode = TextOverflowMode.Ellipsis,
            renderQueue = 3001,
        }));
        card.children.Add(KlintUISystem.CreateElement<KlintUITextMeshComponent>("Creator", new KlintUITextMeshComponent.Props
        {
            anchoredPosition3D = new Vector3(0f, height / 2f - 92f, 0f),
            sizeDelta = new Vector2(width - 60f, 36f),
            localizedText = LocalizedText.CreateUnlocalized(TextFormatUtils.GetRichTextString(model?.Owner?.Name)),
            richText = true,
            fontSize = 24f,
            color = new Color(1f, 1f, 1f, 0.7f),
            wordWrapEnabled = false,
            overflowMode = TextOverflowMode.Ellipsis,
            renderQueue = 3001,
        }));
        card.children.Add(KlintUISystem.CreateElement<PlaybackControlsComponent>("Controls", new PlaybackControlsComponent.Props
        {
            anchoredPosition3D = new Vector3(0f, 10f, 0f),
            sizeDelta = new Vector2(width - 40f, 100f),
            media = media,
            isPaused = store.IsPaused,
            pauseOrigin = store.PlaybackOrigin,
            barWidth = width - 200f,
            playInFullscreen = true,
        }));
        // The clock is passed as a delegate so that the reaction wheel gets the position at the
        // moment it opens.
        card.children.Add(KlintUISystem.CreateElement<FeedbackBarComponent>("Feedback", new FeedbackBarComponent.Props
        {
            anchoredPosition3D = new Vector3(0f, -height / 2f + 75f, 0f),
            sizeDelta = new Vector2(FeedbackBarComponent.BAR_WIDTH, FeedbackBarComponent.BAR_HEIGHT),
            media = media,
            playbackTimestampMs = () => PlaybackProgressFollower.PlaybackClock().positionMs,
        }));
        // Stands to the right of the card with a gap of 30 and level tops: half the card, the gap
        // and half of 500 put its centre 280 beyond the card's right edge. Media without feedback
        // passes an empty id.
        card.children.Add(KlintUISystem.CreateElement<CommentsComponent>(COMMENTS_ELEM_NAME, new CommentsComponent.Props
        {
            anchoredPosition3D = new Vector3(width / 2f + 30f + COMMENTS_WIDTH / 2f, height / 2f - CommentsComponent.VIEW_HEIGHT / 2f, 0f),
            sizeDelta = new Vector2(COMMENTS_WIDTH, CommentsComponent.VIEW_HEIGHT),
            feedbackId = model?.Feedback?.Id ?? "",
            width = COMMENTS_WIDTH,
            padding = CommentsComponent.COMMENT_PADDING,
        }));
        return KlintUISystem.CreateElement<KlintUIContainerComponent>(CARD_ELEM_NAME, card);
    }

    /// <summary>A click on the media pauses or goes on; swipes change the item or the zoom. True when handled.</summary>
    public bool OnClick(ButtonEventArgs e)
    {
        PlaybackStore store = PLAYBACK_STORE;
        switch (e.Button)
        {
            // A select that hit an item, such as a button on the card, falls through to default
            // and returns false, so pressing a control does not also resume playback.
            case VirtualButtons.SELECT when !e.HasHitItems:
                if (store.IsPaused)
                {
                    PlaybackHelper.Resume(PlaybackOrigins.CUBEMAP_CLICK);
                }
                else
                {
                    // The head is read on the main thread, and the yaw is stored before Pause so
                    // that the render following the pause finds it. In the other order the card
                    // could come up where the viewer looked last time.
                    KlintUISystem.RunOnMainThread(() =>
                    {
                        if (GetState() is ScreenState state) state.cardYawDegrees = HeadYawDegrees();
                        PlaybackHelper.Pause(PlaybackOrigins.CUBEMAP_CLICK);
                    });
                }
                return true;
            case VirtualButtons.LEFT or VirtualButtons.RIGHT:
            {
                bool left = e.Button == VirtualButtons.LEFT;
                IMediaFields? target = left ? PlaybackHelper.GetPrevMedia() : PlaybackHelper.GetNextMedia();
                // At either end of the list there is no neighbour: no hint is shown and the swipe
                // counts as unhandled.
                if (target is null) return false;
                Hint(hint => { if (left) hint.SwipeLeft(); else hint.SwipeRight(); });
                return left
                    ? PlaybackHelper.PlayPrev(true, target.IsSpherical, PlaybackOrigins.SWIPE_LEFT)
                    : PlaybackHelper.PlayNext(true, target.IsSpherical, PlaybackOrigins.SWIPE_RIGHT);
            }
            case VirtualButtons.UP or VirtualButtons.DOWN:
            {
                // Also rejects a null media, so only a cached, non-spherical item can be zoomed.
                if (store.Media is not { IsSpherical: false }) return false;
                // Down brings the picture nearer, up sends it away. With limits of 6 and 24
                // metres, repeated ups go 6, 9, 13.5, 20.25 and then 24, where the clamp holds; at
                // a limit the hint still plays and the swipe counts as handled.
                bool zoomIn = e.Button == VirtualButtons.DOWN;
                KlintUISystem.RunOnMainThread(() => (GetState() as ScreenState)?.zoom.Zoom(zoomIn));
                Hint(hint => { if (zoomIn) hint.SwipeDown(); else hint.SwipeUp(); });
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>
    /// State and hint are looked up when the queued action runs, not when it is queued, since the
    /// screen may have been unmounted in the meantime; then nothing is shown.
    /// </summary>
    private void Hint(Action<SwipeUIController> show) => KlintUISystem.RunOnMainThread(() =>
    {
        if ((GetState() as ScreenState)?.swipeHint is { } hint && EngineObject.IsAlive(hint)) show(hint);
    });

    public override void MainThread_DidMount(Props? props)
    {
        base.MainThread_DidMount(props);
        if (GetState() is not ScreenState state) return;
        state.swipeHint = SwipeUIController.Create();
        float yaw = HeadYawDegrees() * MathF.PI / 180f;
        // Places the hint where the viewer looks at mount, one metre nearer than the card's
        // distance; the sine and cosine turn the yaw back into a direction, 90 degrees giving +X.
        // It is not moved again here when the head turns.
        state.swipeHint.Transform.LocalPosition = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * (DISTANCE - 1f);
        state.swipeHint.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        state.swipeHint.Transform.LocalScale = StylesOstrel.UIMiddlegroundScale;
        // Reuses a watcher already on the root's node, so mounting never adds a second one, and
        // points it at the current element.
        if (Element?.GetChild(ROOT_ELEM_NAME)?.GetComponent()?.GetSceneNode() is { } node)
        {
            (node.GetComponent<PlayingMediaWatcher>() ?? node.AddComponent<PlayingMediaWatcher>()).element = Element;
        }
    }

    public override void MainThread_WillUnmount(Props? props)
    {
        if (GetState() is ScreenState state)
        {
            // Does no harm when nothing was zoomed: with no remembered quad it only resets the
            // distance.
            state.zoom.Restore();
            if (state.swipeHint is { } hint && EngineObject.IsAlive(hint)) EngineRuntime.Destroy(hint.Node);
            // Clearing the reference makes any hint action still in the queue do nothing.
            state.swipeHint = null;
        }
        base.MainThread_WillUnmount(props);
    }
}
