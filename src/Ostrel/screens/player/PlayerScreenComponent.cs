/*
 * Lays out the whole player screen around the flat media from what the playback store holds, and
 * handles swipes between items. Render reads the store afresh and passes the media, pause state
 * and section down to the child components as props. Mounting adds two helpers to the root node: a
 * swipe hint, kept in ScreenState, and a PlayingMediaWatcher, which re-renders this element when
 * the playing media id changes. ScreenState also remembers for which video the up-next card was
 * cancelled, so that later renders leave the card out.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// The player around the flat media: title, controls, the feedback bar, the comments beside it, what comes next, the
/// up-next countdown when a video ends, and left and right swipes for the previous and next item.
/// </summary>
public sealed class PlayerScreenComponent : KlintUICompositeComponent
{
    public const string ROOT_ELEM_NAME = "PlayerScreen";
    public const string TITLE_ELEM_NAME = "Title";
    public const string CREATOR_ELEM_NAME = "Creator";
    public const string CONTROLS_ELEM_NAME = "Controls";
    public const string FEEDBACK_ELEM_NAME = "Feedback";
    public const string COMMENTS_ELEM_NAME = "Comments";
    public const string PIVOTS_ELEM_NAME = "PivotTiles";
    public const string UP_NEXT_ELEM_NAME = "UpNext";
    public const float DISTANCE = StylesOstrel.UIMiddlegroundDistanceMeters;
    public const float COMMENTS_WIDTH = 500f;
    public static readonly Vector2 SIZE = new(2400f, 1400f);
    /// <summary>Half the flat media's size at the screen's distance, in UI pixels.</summary>
    public static readonly Vector2 MEDIA_HALF_SIZE = new(569f, 320f);

    public sealed class ScreenState : State
    {
        /// <summary>
        /// Holds only the latest cancelled media id. It is volatile so that a render on another
        /// thread sees what the cancel click wrote.
        /// </summary>
        public volatile string? upNextCancelledFor;
        /// <summary>
        /// Created, used and cleared only in code that runs on the main thread.
        /// </summary>
        public SwipeUIController? swipeHint;
    }

    /// <summary>
    /// Looked up on each access. The null-forgiving operator checks nothing, so both stores must be
    /// available before the screen is used.
    /// </summary>
    private static PlaybackStore PLAYBACK_STORE => StoreFactory.Instance.Get<PlaybackStore>()!;

    private static MediaStore MEDIA_STORE => StoreFactory.Instance.Get<MediaStore>()!;

    public override List<IKlintStore> RequiredStores => [PLAYBACK_STORE, MEDIA_STORE];

    public override State? OnCreateStateBlock() => new ScreenState();

    public override bool ShouldComponentRerender(Props? nextProps) => true;

    /// <summary>Whether the up-next card shows: the video ran out, something follows and the user did not cancel.</summary>
    public static IMediaFields? UpNextMedia(PlaybackStore store, string? cancelledFor)
    {
        if (!store.IsPaused || store.PlaybackOrigin != PlaybackOrigins.TIMER_EXPIRED || store.MediaId == cancelledFor) return null;
        return PlaybackHelper.GetNextMedia();
    }

    public override List<KlintUIElement>? Render(Props? props)
    {
        PlaybackStore store = PLAYBACK_STORE;
        IMediaFields? media = store.Media;
        var model = media as MediaFieldsModel;
        var state = (ScreenState?)GetState();
        // Swipes arrive through the global click event, and OnSwipe's result is dropped here.
        var root = new KlintUIContainerComponent.Props
        {
            anchoredPosition3D = new Vector3(0f, 0f, DISTANCE),
            localScale = StylesOstrel.UIMiddlegroundScale,
            sizeDelta = SIZE,
            globalClickUpEvent = (_, e) => OnSwipe(e.Button),
        };
        root.children.Add(Text(TITLE_ELEM_NAME, TextFormatUtils.GetRichTextString(model?.Title), new Vector3(0f, MEDIA_HALF_SIZE.Y + 80f, 0f),
            40f, FontStyles.Bold, Color.White));
        root.children.Add(Text(CREATOR_ELEM_NAME, TextFormatUtils.GetRichTextString(model?.Owner?.Name), new Vector3(0f, MEDIA_HALF_SIZE.Y + 34f, 0f),
            26f, FontStyles.Normal, new Color(1f, 1f, 1f, 0.7f)));
        root.children.Add(KlintUISystem.CreateElement<PlaybackControlsComponent>(CONTROLS_ELEM_NAME, new PlaybackControlsComponent.Props
        {
            anchoredPosition3D = new Vector3(0f, -MEDIA_HALF_SIZE.Y - 70f, 0f),
            sizeDelta = new Vector2(1000f, 100f),
            media = media,
            isPaused = store.IsPaused,
            pauseOrigin = store.PlaybackOrigin,
        }));
        // The timestamp is passed as a function, so the feedback bar gets the position at the
        // moment it asks and not the one at render time. It is the same clock that moves the
        // progress bar.
        root.children.Add(KlintUISystem.CreateElement<FeedbackBarComponent>(FEEDBACK_ELEM_NAME, new FeedbackBarComponent.Props
        {
            anchoredPosition3D = new Vector3(0f, -MEDIA_HALF_SIZE.Y - 190f, 0f),
            sizeDelta = new Vector2(FeedbackBarComponent.BAR_WIDTH, FeedbackBarComponent.BAR_HEIGHT),
            media = media,
            playbackTimestampMs = () => PlaybackProgressFollower.PlaybackClock().positionMs,
        }));
        // Starts 40 to the right of the media's edge, at X = 609, with its top level with the
        // media's top.
        root.children.Add(KlintUISystem.CreateElement<CommentsComponent>(COMMENTS_ELEM_NAME, new CommentsComponent.Props
        {
            anchoredPosition3D = new Vector3(MEDIA_HALF_SIZE.X + 40f + COMMENTS_WIDTH / 2f, MEDIA_HALF_SIZE.Y - CommentsComponent.VIEW_HEIGHT / 2f, 0f),
            sizeDelta = new Vector2(COMMENTS_WIDTH, CommentsComponent.VIEW_HEIGHT),
            feedbackId = model?.Feedback?.Id ?? "",
            width = COMMENTS_WIDTH,
            padding = CommentsComponent.COMMENT_PADDING,
        }));
        // The position is the first tile's centre: X = -569 - 40 - 240 = -849 and Y = 320 - 70 -
        // 50 = 200. The extra 50 makes room for the header, whose top then meets the media's top
        // at 320.
        root.children.Add(KlintUISystem.CreateElement<PivotTilesComponent>(PIVOTS_ELEM_NAME, new PivotTilesComponent.Props
        {
            anchoredPosition3D = new Vector3(-MEDIA_HALF_SIZE.X - 40f - PivotTilesComponent.TILE_WIDTH / 2f, MEDIA_HALF_SIZE.Y - PivotTilesComponent.TILE_HEIGHT / 2f - 50f, 0f),
            sizeDelta = new Vector2(PivotTilesComponent.TILE_WIDTH, PivotTilesComponent.TILE_HEIGHT),
            mediaId = store.MediaId,
            sectionId = store.SectionId,
            tabName = store.TabName,
        }));
        if (UpNextMedia(store, state?.upNextCancelledFor) is { } next)
        {
            // Captured now so that the cancel marks the video that ended, even if the store names
            // another one by the time of the click.
            string? ended = store.MediaId;
            root.children.Add(KlintUISystem.CreateElement<UpNextComponent>(UP_NEXT_ELEM_NAME, new UpNextComponent.Props
            {
                sizeDelta = UpNextComponent.CARD_SIZE,
                next = next,
                onCancel = () =>
                {
                    // The id must be stored before the re-render, or UpNextMedia would return the
                    // same item and the card would stay.
                    if (GetState() is ScreenState s) s.upNextCancelledFor = ended;
                    Element?.ReRender();
                },
            }));
        }
        return [KlintUISystem.CreateElement<KlintUIContainerComponent>(ROOT_ELEM_NAME, root)];
    }

    /// <summary>
    /// One centred line as wide as the media, 1138, cut with an ellipsis when longer. The box is
    /// 1.4 times the font size high, 56 for the title's 40.
    /// </summary>
    private static KlintUIElement Text(string name, string text, Vector3 position, float size, FontStyles style, Color color) =>
        KlintUISystem.CreateElement<KlintUITextMeshComponent>(name, new KlintUITextMeshComponent.Props
        {
            anchoredPosition3D = position,
            sizeDelta = new Vector2(2f * MEDIA_HALF_SIZE.X, size * 1.4f),
            localizedText = LocalizedText.CreateUnlocalized(text),
            richText = true,
            fontSize = size,
            fontStyle = style,
            color = color,
            alignment = TextAlignment.Center,
            wordWrapEnabled = false,
            overflowMode = TextOverflowMode.Ellipsis,
            renderQueue = 3001,
        });

    /// <summary>Left plays the previous item, right the next one, each with its hint; true when one played.</summary>
    public bool OnSwipe(VirtualButtons button)
    {
        bool left = button == VirtualButtons.LEFT;
        if (!left && button != VirtualButtons.RIGHT) return false;
        IMediaFields? target = left ? PlaybackHelper.GetPrevMedia() : PlaybackHelper.GetNextMedia();
        if (target is null) return false;
        ShowHint(left);
        bool fullscreen = target.IsSpherical;
        return left
            ? PlaybackHelper.PlayPrev(true, fullscreen, PlaybackOrigins.SWIPE_LEFT)
            : PlaybackHelper.PlayNext(true, fullscreen, PlaybackOrigins.SWIPE_RIGHT);
    }

    /// <summary>
    /// State and liveness are checked inside the queued action, because the screen may unmount
    /// between the swipe and the moment it runs.
    /// </summary>
    private void ShowHint(bool left) => KlintUISystem.RunOnMainThread(() =>
    {
        SwipeUIController? hint = (GetState() as ScreenState)?.swipeHint;
        if (hint is null || !EngineObject.IsAlive(hint)) return;
        if (left) hint.SwipeLeft();
        else hint.SwipeRight();
    });

    public override void MainThread_DidMount(Props? props)
    {
        base.MainThread_DidMount(props);
        // The hint and the watcher both need the root's scene node, which is reached through the
        // mounted element; without it neither is set up.
        if (GetState() is ScreenState state && Element?.GetChild(ROOT_ELEM_NAME)?.GetComponent()?.GetSceneNode() is { } node)
        {
            state.swipeHint = SwipeUIController.Create(node.Transform);
            state.swipeHint.Transform.LocalPosition = new Vector3(0f, 0f, -40f);
            // The watcher's first update re-renders once whatever is playing, since it has not yet
            // recorded an id.
            PlayingMediaWatcher watcher = node.GetComponent<PlayingMediaWatcher>() ?? node.AddComponent<PlayingMediaWatcher>();
            watcher.element = Element;
        }
    }

    public override void MainThread_WillUnmount(Props? props)
    {
        // Clearing the field makes a ShowHint still in the queue do nothing. The liveness check
        // covers a hint that has already been destroyed.
        if (GetState() is ScreenState { swipeHint: { } hint } state)
        {
            if (EngineObject.IsAlive(hint)) EngineRuntime.Destroy(hint.Node);
            state.swipeHint = null;
        }
        base.MainThread_WillUnmount(props);
    }
}
