/*
 * Draws a row of four labelled buttons for one media item and turns presses on them into changes
 * of its record. Render reads the viewer's reaction, saved and hidden flags from the media in the
 * props and builds each slot through Button. Clicks go to FeedbackActions, which dispatches
 * reactions, saves and hides to the media store and sends them to the service; the store's update
 * then brings a new Render. A long gaze on like takes another path, through OpenWheel to the
 * reaction wheel's store.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>Like (a long gaze opens the reaction wheel), save, share and hide for the media being watched.</summary>
public sealed class FeedbackBarComponent : KlintUICompositeComponent
{
    public const string LIKE_ELEM_NAME = "Like";
    public const string SAVE_ELEM_NAME = "Save";
    public const string SHARE_ELEM_NAME = "Share";
    public const string HIDE_ELEM_NAME = "Hide";
    public const string ICON_ELEM_NAME = "Icon";
    public const string LABEL_ELEM_NAME = "Label";
    /// <summary>
    /// Four slots, each as wide as a label. A fifth button needs a larger factor here, since the
    /// row has this fixed width.
    /// </summary>
    public const float BAR_WIDTH = 4 * StylesOstrel.RVQ_BUTTON_LABEL_WIDTH;
    public const float BAR_HEIGHT = 110f;
    public static readonly Color ACTIVE_COLOR = Colors.Blue.HIGHLIGHT;

    public new sealed class Props : KlintUIBaseComponent.Props
    {
        public IMediaFields? media;
        public bool shouldShowReactionLabel = true;
        /// <summary>Where the video stands when the wheel opens; 0 for photos.</summary>
        public Func<long>? playbackTimestampMs;
    }

    /// <summary>Likes, saves and hides change the media record through this store; its update redraws the bar.</summary>
    public override List<IKlintStore> RequiredStores => [StoreFactory.Instance.Get<MediaStore>()!];

    /// <summary>
    /// Redraws even for unchanged props, because a like, save or hide can change the media record
    /// while the props still hold the same object.
    /// </summary>
    public override bool ShouldComponentRerender(KlintUIBaseComponent.Props? nextProps) => true;

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? baseProps)
    {
        var props = (Props)baseProps!;
        IMediaFields? media = props.media;
        var model = media as MediaFieldsModel;
        FeedbackReactionType reaction = FeedbackActions.ViewerReaction(media);
        Textures textures = Textures.Instance;
        // A reaction other than like shows its own sprite; one without a sprite falls back to the
        // filled like icon, so the button still looks pressed.
        Texture2D likeIcon = reaction switch
        {
            FeedbackReactionType.NONE => textures.likeIconUnfilled,
            FeedbackReactionType.LIKE => textures.likeIconFilled,
            _ => Textures.REACTION_SPRITES.GetValueOrDefault(reaction) ?? textures.likeIconFilled,
        };
        var row = new KlintUIContainerComponent.Props
        {
            flexStyle = new TesselNode
            {
                PositionType = TesselPositionType.Absolute,
                FlexDirection = TesselFlexDirection.Row,
                JustifyContent = TesselJustify.Center,
                Width = TesselValue.Point(BAR_WIDTH),
                Height = TesselValue.Point(BAR_HEIGHT),
            },
            sizeDelta = new Vector2(BAR_WIDTH, BAR_HEIGHT),
        };
        // Only a plain like tints the icon; the other reactions keep white so their sprites show
        // in their own colours. A click while any reaction is set takes it back rather than
        // switching to like, and does nothing but log when the media has no feedback id. Looking
        // away dispatches LockTargetLeft with the button's node, the counterpart of the node that
        // OpenWheel hands over as lockTarget.
        row.children.Add(Button(LIKE_ELEM_NAME, "Like", likeIcon, reaction == FeedbackReactionType.LIKE ? ACTIVE_COLOR : Color.White,
            () => FeedbackActions.ToggleLike(GetMedia()),
            (_, node) => OpenWheel(node),
            node => KlintDispatch.Instance.Dispatch(new ReactionWheelStore.Dispatchables.LockTargetLeft(node))));
        row.children.Add(Button(SAVE_ELEM_NAME, model?.ViewerSaved == true ? "Saved" : "Save",
            model?.ViewerSaved == true ? textures.saveIconFilled : textures.saveIconUnfilled,
            model?.ViewerSaved == true ? ACTIVE_COLOR : Color.White, () => FeedbackActions.ToggleSave(GetMedia())));
        row.children.Add(Button(SHARE_ELEM_NAME, "Share", textures.shareIcon, Color.White, () => FeedbackActions.Share(GetMedia())));
        row.children.Add(Button(HIDE_ELEM_NAME, model?.ViewerHidden == true ? "Hidden" : "Hide",
            model?.ViewerHidden == true ? textures.hideIcon : textures.hideIconUnfilled, Color.White,
            () => FeedbackActions.ToggleHide(GetMedia())));
        return [KlintUISystem.CreateElement<KlintUIContainerComponent>("FeedbackBar", row)];
    }

    /// <summary>
    /// Looked up at click time, so a handler acts on the media in the current props and not on the
    /// one captured when the row was drawn.
    /// </summary>
    private IMediaFields? GetMedia() => (GetProps() as Props)?.media;

    private void OpenWheel(SceneNode node)
    {
        if (GetProps() is not Props props || props.media is null) return;
        // Reads the store's instance ahead of the dispatch, so that whatever the getter sets up is
        // in place before Show goes out.
        _ = ReactionWheelStore.Instance;
        // The playback position is read now, as the wheel opens, not when the bar was drawn;
        // without a delegate it is 0. Dismissing the wheel redraws the bar.
        KlintDispatch.Instance.Dispatch(new ReactionWheelStore.Dispatchables.Show
        {
            media = props.media,
            videoPlaybackTimestampMs = props.playbackTimestampMs?.Invoke() ?? 0,
            shouldShowLabel = props.shouldShowReactionLabel,
            lockTarget = node,
            onDismissed = () => Element?.ReRender(),
        });
    }

    /// <summary>
    /// Builds a slot holding the collider with its icon, then the label under it. The click, gaze
    /// and hover handlers sit on the collider, so the label has none of its own. The collider takes
    /// the plain name and the outer container the name plus "Slot", for example "Like" inside
    /// "LikeSlot"; lookups by element name depend on this.
    /// </summary>
    private static KlintUIElement Button(string name, string label, Texture2D icon, Color color, Action onClick,
        Action<KlintUIElement, SceneNode>? onLongGaze = null, Action<SceneNode?>? onHoverOff = null)
    {
        var slot = new KlintUIContainerComponent.Props
        {
            flexStyle = new TesselNode
            {
                Width = TesselValue.Point(StylesOstrel.RVQ_BUTTON_LABEL_WIDTH),
                Height = TesselValue.Point(BAR_HEIGHT),
                AlignItems = TesselAlign.Center,
            },
        };
        var collider = new RvqButtonColliderComponent.Props
        {
            flexStyle = new TesselNode
            {
                Width = TesselValue.Point(StylesOstrel.RVQ_BUTTON_SIZE),
                Height = TesselValue.Point(StylesOstrel.RVQ_BUTTON_SIZE),
            },
            collidable = true,
            blocksRaycast = true,
            colliderPadding = new Vector4(12f),
            onLongGazeAction = onLongGaze,
            longGazeWithShellVrController = true,
            clickUpEvent = (_, e) =>
            {
                // Buttons other than select, such as the swipe directions, do nothing here.
                if (e.Button == VirtualButtons.SELECT) onClick();
            },
            hoverOffEvent = onHoverOff is null ? null : (element, _) => onHoverOff(element.GetComponent()?.GetSceneNode()),
        };
        collider.children.Add(KlintUISystem.CreateElement<KlintUIImageMeshComponent>(ICON_ELEM_NAME, new KlintUIImageMeshComponent.Props
        {
            flexStyle = StylesOstrel.AbsoluteZeroPositionStyle,
            material = Materials.Instance.SimpleTexture,
            texture = icon,
            color = color,
            renderQueue = 3001,
        }));
        slot.children.Add(KlintUISystem.CreateElement<RvqButtonColliderComponent>(name, collider));
        slot.children.Add(KlintUISystem.CreateElement<KlintUITextMeshComponent>(LABEL_ELEM_NAME, new KlintUITextMeshComponent.Props
        {
            flexStyle = new TesselNode { MarginTop = TesselValue.Point(10f) },
            localizedText = LocalizedText.CreateUnlocalized(label),
            fontSize = StylesOstrel.RVQ_BUTTON_LABEL_FONT_SIZE,
            color = new Color(1f, 1f, 1f, 0.8f),
            horizontalFitMode = FitMode.PreferredSize,
            verticalFitMode = FitMode.PreferredSize,
            wordWrapEnabled = false,
            renderQueue = 3001,
        }));
        return KlintUISystem.CreateElement<KlintUIContainerComponent>(name + "Slot", slot);
    }
}
