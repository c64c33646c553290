/*
 * Shows one thread from CommentsStore as a scrolling pager of cards whose heights must be measured
 * first. Each Render queues AfterRender on the main thread, which animates the lean, measures
 * comments without a layout and fetches when the thread is missing or empty. UpdateLayouts
 * measures the texts, ApplyLayouts stores lengths and offsets in the state, and the re-render that
 * follows lets the pager read them through ItemLayout and RenderCard. SetActive handles gaze and
 * sums up the viewing time, which is logged with the furthest index on unmount.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// A thread's comments as a scrollable column of cards on a dark rounded panel. Each comment is measured once; the
/// panel leans towards the viewer while gazed at, loads older pages at its end and logs how far it was browsed.
/// </summary>
public sealed partial class CommentsComponent : KlintUICompositeComponent
{
    public const string PAGER_ELEM_NAME = "Pager";
    public const string COMMENT_ELEM_NAME = "Comment";
    public const string COMMENTS_CONTAINER_ELEM_NAME = "CommentsContainer";
    public const string COMMENTS_VIEW_CONTAINER_ELEM_NAME = "CommentsViewContainer";
    public const string STENCIL_KEY = "Stencil";
    public const string COMMENTS_BG_ELEM_NAME = "CommentsBackground";
    public const string COMMENTS_BG_ANIM_NAME = "CommentsBackgroundAnimation";
    public const string COMMENTS_COLLIDER_ELEM_NAME = "CommentsCollider";
    public const string COMMENTS_Z_OFFSET_ANIMATOR_NAME = "CommentsZOffsetAnimation";
    public const int COMMENT_BUFFER_COUNT = 2;
    public const float COMMENT_FONT_SIZE = 22f;
    public const float COMMENT_PADDING = 12f;
    public const float ITEM_SPACING = 12f;
    public const float PROFILE_PICTURE_SIZE = 48f;
    public const float COMMENT_SOCIAL_STRIP_HEIGHT = 24f;
    public const float VIEW_HEIGHT = 466f;
    public const float LIMIT_MAX_OFFSET = 388f;
    /// <summary>
    /// Panel depth while gazed at, against 0 at rest. Render and AnimateZ both use it and must
    /// agree on the end position.
    /// </summary>
    public const float ACTIVE_Z = -120f;
    /// <summary>Text inset, footer, bottom padding and spacing added to a comment's text height.</summary>
    public const float COMMENT_EXTRA_LENGTH = 24f + 36f + 12f;
    /// <summary>
    /// What the text loses from the card's width: 60 for the picture and the gap, plus
    /// COMMENT_PADDING of 12 on each side of the text, which makes 84.
    /// </summary>
    public const float TEXT_WIDTH_INSET = 84f;
    /// <summary>
    /// The picture's 48 plus the spacing of 12, which is also the x position at which
    /// CommentComponent starts the bubble.
    /// </summary>
    public const float BUBBLE_WIDTH_INSET = 60f;

    public static CommentsStore COMMENTS_STORE => CommentsStore.Instance;

    public override List<IKlintStore> RequiredStores => [COMMENTS_STORE];

    /// <summary>
    /// Only the delta counts, here and in InertiaSpeed: a delta of 0.5 gives 50 here and 0.45
    /// there. The other parameters are there to fit the delegates the pager takes.
    /// </summary>
    public static float ScrollSpeed(float current, float delta, float time, float velocity) => delta * 100f;

    public static float InertiaSpeed(float current, float delta, float time, float velocity) => delta * 0.9f;

    public override KlintUIBaseComponent.State? OnCreateStateBlock() => new State();

    /// <summary>
    /// Much of what Render shows comes from the store and the state block, which a comparison of
    /// props would not notice.
    /// </summary>
    public override bool ShouldComponentRerender(KlintUIBaseComponent.Props? nextProps) => true;

    private State? PanelState => GetState() as State;

    // ----- render -----

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? baseProps)
    {
        var props = (Props)baseProps!;
        State state = PanelState!;
        Comments? thread = COMMENTS_STORE.GetComments(props.feedbackId);
        // Queued before the early return below, so that an empty thread, which draws nothing,
        // still reaches FetchCheck and can load its comments.
        KlintUISystem.RunOnMainThread(() => AfterRender(props));
        // Null and empty differ: a thread not in the store yet shows the loading background, while
        // a thread with no comments shows nothing.
        if (thread is { comments.Count: 0 }) return null;

        bool active = state.active;
        var container = new KlintUIContainerComponent.Props
        {
            flexStyle = StylesOstrel.AbsoluteZeroPositionStyle,
            anchoredPosition3D = new Vector3(0f, 0f, active ? ACTIVE_Z : 0f),
            updateRectTransform = false,
        };
        container.children.Add(ViewContainer(props, thread is not null));
        // The pager waits until at least one comment has been measured. The width check keeps the
        // space between the paddings above zero: with a padding of 20, the panel must be wider
        // than 40.
        if (thread is not null && !state.itemLayoutsMap.IsEmpty && props.width > 2f * props.padding)
        {
            container.children.Add(Pager(props, state, thread));
        }
        return [KlintUISystem.CreateElement<KlintUIContainerComponent>(COMMENTS_CONTAINER_ELEM_NAME, container)];
    }

    private KlintUIElement ViewContainer(Props props, bool loaded)
    {
        var topLeft = new Vector2(0f, 1f);
        var view = new KlintUIContainerComponent.Props
        {
            anchorMin = topLeft,
            anchorMax = topLeft,
            pivot = topLeft,
            anchoredPosition3D = Vector3.Zero,
            sizeDelta = new Vector2(props.width, VIEW_HEIGHT),
        };
        // The loaded flag is true as soon as the store has the thread, so the dark panel can
        // appear before the pager, while the texts are still being measured.
        var background = new LoadingBackgroundProps(loaded, props.padding).Build();
        view.children.Add(KlintUISystem.CreateElement<LoadingBackgroundComponent>(COMMENTS_BG_ELEM_NAME, background));
        view.children.Add(KlintUISystem.CreateElement<KlintUIColliderComponent>(COMMENTS_COLLIDER_ELEM_NAME, new KlintUIContainerComponent.Props
        {
            flexStyle = StylesOstrel.AbsoluteZeroPositionStyle,
            collidable = true,
            hoverOnEvent = (_, _) => SetActive(true),
            hoverOffEvent = (_, _) => SetActive(false),
        }));
        return KlintUISystem.CreateElement<KlintUIContainerComponent>(COMMENTS_VIEW_CONTAINER_ELEM_NAME, view);
    }

    /// <summary>The background's two looks: the dark stencil-writing panel once loaded, the shimmer before.</summary>
    private readonly record struct LoadingBackgroundProps(bool loaded, float padding)
    {
        public KlintUIImageMeshComponent.Props Build()
        {
            var props = new KlintUIImageMeshComponent.Props
            {
                flexStyle = StylesOstrel.AbsoluteZeroPositionStyle,
                renderQueue = 2601,
                onUpdateEngineBridgeAnimatorCreator = OstrelAnimationFactory.OnUpdateAlphaEngineBridgeAnimatorCreator(COMMENTS_BG_ANIM_NAME),
                texture = Textures.Instance.nineSliceBg,
                sliceRect = Textures.NINE_SLICE_BG_RECT,
                border = new Vector2(padding, padding),
            };
            if (loaded)
            {
                props.material = Materials.Instance.SimpleTexture;
                props.color = Colors.BLACK.Alpha(0.75f);
                // Uses the same key as the stencil parameters of the cards in RenderCard. The two
                // must stay paired for the cards to be masked by this panel.
                props.stencil = StencilHelper.GetMaskParams(STENCIL_KEY);
            }
            else
            {
                props.material = Materials.Instance.LoadingThumbnail;
                props.alpha = 0.4f;
                props.color = Colors.Spectrum.BLUE_GRAY;
                props.materialProperties = StylesOstrel.COMMENTS_BACKGROUND_FADE_PROPERTIES;
            }
            return props;
        }
    }

    private KlintUIElement Pager(Props props, State state, Comments thread)
    {
        var style = new TesselNode();
        // The margins are set on a copy, because AbsoluteZeroPositionStyle itself is shared with
        // the container, the background and the collider.
        style.CopyStyle(StylesOstrel.AbsoluteZeroPositionStyle);
        style.MarginLeft = TesselValue.Point(props.padding);
        style.MarginRight = TesselValue.Point(props.padding);
        style.MarginTop = TesselValue.Point(2f * props.padding);
        // Captured in a local so that the callbacks below keep working on the thread this pager
        // was built for, even if the component's props change later.
        string? feedbackId = props.feedbackId;
        var pager = new PagerComponent<Comment>.Props
        {
            flexStyle = style,
            dataSource = new CommentsDataSource(thread.comments),
            getItemLayout = (comment, _) => ItemLayout(comment),
            renderItem = (comment, index, layout, _, _) => RenderCard(comment, index, layout),
            horizontal = false,
            length = VIEW_HEIGHT,
            enableRectTransformAnimator = true,
            initialScrollIndex = COMMENTS_STORE.GetCommentIndex(feedbackId),
            numToBuffer = COMMENT_BUFFER_COUNT,
            enableTouch = state.active,
            scrollSpeed = ScrollSpeed,
            inertiaSpeed = InertiaSpeed,
            limitMaxOffset = LIMIT_MAX_OFFSET,
            onIndexChange = index =>
            {
                // Keeps the furthest index reached, so scrolling back does not lower it: visiting
                // 3, 7 and 2 leaves 7. The current index goes to the store separately, and
                // initialScrollIndex reads it back at the next render.
                if (PanelState is { } s) s.maxCommentIndex = Math.Max(s.maxCommentIndex, index);
                KlintDispatch.Instance.Dispatch(new CommentsStore.Dispatchables.UpdateCurrentCommentIndex(feedbackId, index));
            },
            onMaxOffsetReached = () => COMMENTS_STORE.GetComments(feedbackId)?.FetchMoreComments(),
        };
        return KlintUISystem.CreateElement<PagerComponent<Comment>>(PAGER_ELEM_NAME, pager);
    }

    /// <summary>
    /// Answers from the measured layouts. For a null or unmeasured comment it asks the thread for
    /// more comments, requests a measuring pass and returns a default layout of length 0; the
    /// re-render after measuring lets the pager ask again.
    /// </summary>
    private PagerComponent<Comment>.ItemLayout ItemLayout(Comment? comment)
    {
        if (comment is not null && PanelState is { } state && state.itemLayoutsMap.TryGetValue(comment, out var layout))
        {
            return layout;
        }
        COMMENTS_STORE.GetComments((GetProps() as Props)?.feedbackId)?.FetchMoreComments();
        RequestLayoutUpdate();
        return default;
    }

    /// <summary>
    /// Builds the card for one index from its measured layout. Props, state and thread are read at
    /// the time of the call, so they may have moved on since the pager was created.
    /// </summary>
    private KlintUIElement RenderCard(Comment? comment, int index, PagerComponent<Comment>.ItemLayout layout)
    {
        var props = (Props)GetProps()!;
        State state = PanelState!;
        Comments? thread = COMMENTS_STORE.GetComments(props.feedbackId);
        // The thread may have gone or become shorter, or the comment may not be measured yet. An
        // empty container then takes the slot, and a measuring pass is requested if there is a
        // comment to measure.
        if (comment is null || thread is null || index >= thread.comments.Count || !state.itemLayoutsMap.ContainsKey(comment))
        {
            if (comment is not null) RequestLayoutUpdate();
            return KlintUISystem.CreateElement<KlintUIContainerComponent>(COMMENT_ELEM_NAME + "(" + index + ")", new KlintUIContainerComponent.Props());
        }
        // The inner width must be computed exactly as in UpdateLayouts, because the measured
        // height holds only for that width. A panel of 500 with a padding of 20 gives 460, so the
        // text gets 376 and the bubble 400.
        float w = props.width - 2f * props.padding;
        // Built once for each comment instance and reused by later renders, with the width and
        // length of the first. The text box gets back the measured height: a length of 124 less 72
        // is 52.
        KlintUITextMeshComponent.Props textProps = state.textPropsMap.GetOrAdd(comment, c =>
        {
            var built = new KlintUITextMeshComponent.Props(BuildTextProps(c, w));
            built.sizeDelta = new Vector2(w - TEXT_WIDTH_INSET, layout.length - COMMENT_EXTRA_LENGTH);
            return built;
        });
        // The layout length includes the gap to the next card, so ITEM_SPACING comes off the card
        // and the bubble: a length of 124 gives both a height of 112.
        var card = new CommentComponent.Props
        {
            comment = comment,
            textProps = textProps,
            profilePictureSizeDelta = new Vector2(PROFILE_PICTURE_SIZE, PROFILE_PICTURE_SIZE),
            commentBubbleSizeDelta = new Vector2(w - BUBBLE_WIDTH_INSET, layout.length - ITEM_SPACING),
            spacing = ITEM_SPACING,
            sizeDelta = new Vector2(w, layout.length - ITEM_SPACING),
            updateAlpha = false,
            stencil = StencilHelper.GetElemParams(STENCIL_KEY),
        };
        return KlintUISystem.CreateElement<CommentComponent>(COMMENT_ELEM_NAME + comment.id + "(" + index + ")", card);
    }

    /// <summary>The text of a card for a text width: the author's name in bold, then the comment, both escaped.</summary>
    public static KlintUITextMeshComponent.Props BuildTextProps(Comment? comment, float textWidth)
    {
        // The body's text is preferred over the plain text, but a comment whose plain text is
        // empty gives an empty string whatever its body holds. Both parts are escaped because
        // richText is on, and markup typed by a user would otherwise be applied.
        string text = comment is null || string.IsNullOrEmpty(comment.text)
            ? ""
            : "<b>" + TextFormatUtils.GetRichTextString(comment.author?.Name) + "</b>: "
              + TextFormatUtils.GetRichTextString(comment.body?.Text ?? comment.text);
        var topLeft = new Vector2(0f, 1f);
        // These props serve both measuring and drawing, so that font size, wrapping and width are
        // the same in both. The height is left at 0 here; RenderCard sets the measured one on a
        // copy.
        return new KlintUITextMeshComponent.Props
        {
            localizedText = LocalizedText.CreateUnlocalized(text),
            fontSize = COMMENT_FONT_SIZE,
            color = Color.White,
            richText = true,
            wordWrapEnabled = true,
            overflowMode = TextOverflowMode.Overflow,
            alignment = TextAlignment.Left,
            horizontalFitMode = FitMode.Unconstrained,
            verticalFitMode = FitMode.Unconstrained,
            updateText = false,
            renderQueue = 3001,
            anchorMin = topLeft,
            anchorMax = topLeft,
            pivot = topLeft,
            anchoredPosition3D = new Vector3(COMMENT_PADDING, -COMMENT_PADDING, 0f),
            sizeDelta = new Vector2(textWidth - TEXT_WIDTH_INSET, 0f),
        };
    }

    // ----- gaze -----

    private void SetActive(bool on)
    {
        // A repeated call with the same value stops here. Otherwise a second hover-on would
        // restart the clock and lose time, and a second hover-off would count the same stretch
        // twice.
        if (PanelState is not { } state || Element is not { } element || state.active == on) return;
        if (on)
        {
            state.prevActiveTime = DateTime.UtcNow;
        }
        else
        {
            // Adds this stretch to the earlier ones: gazes of 5 and 3 seconds give 8. The time
            // comes from the system clock, which can be set back, so a negative stretch counts as
            // 0.
            state.activeDurationSeconds += Math.Max(0.0, (DateTime.UtcNow - state.prevActiveTime).TotalSeconds);
        }
        state.active = on;
        element.ReRender();
    }

    // ----- main thread -----

    private void AfterRender(Props props)
    {
        // Runs later than the render that queued it, so the component may have lost its element or
        // state by now, and there is then nothing left to do.
        if (Element is null || PanelState is not { } state) return;
        AnimateZ(state);
        UpdateLayouts(props);
        FetchCheck(props);
    }

    /// <summary>
    /// Moves the container only when the gaze flag differs from the one handled last, since this
    /// runs after every render and most renders have other causes.
    /// </summary>
    private void AnimateZ(State state)
    {
        bool active = state.active;
        if (state.renderedActive == active) return;
        bool first = state.renderedActive is null;
        state.renderedActive = active;
        // The first pass only records the flag: Render has already given the new container its
        // depth, so there is no earlier position to animate from.
        if (first) return;
        KlintUIElement? container = Element?.GetChild(COMMENTS_CONTAINER_ELEM_NAME);
        if (container?.GetComponent() is not { } component || container.GetProps()?.rectTransform is not { } rect) return;
        // Copies the container's current transform and replaces only the position; the mask below
        // limits the animation to that position as well. Leaning in takes 0.2 seconds and going
        // back 0.5, each from wherever the panel is at that moment.
        var target = new KlintUIRectTransform(rect) { anchoredPosition3D = new Vector3(0f, 0f, active ? ACTIVE_Z : 0f) };
        component.AnimateOnEngineBridge(new RectTransformAnimator(COMMENTS_Z_OFFSET_ANIMATOR_NAME, new RectTransformAnimator.Props
        {
            durationInSeconds = active ? 0.2f : 0.5f,
            curve = StylesOstrel.Instance.EXPO_OUT_CURVE,
            startFromCurrent = true,
            endValue = target,
            transformMask = KlintUIRectTransform.TransformMask.ANCHORED_POSITION_3D,
        }), null);
    }

    /// <summary>
    /// A missing thread needs a first fetch by its id, while a thread that exists but is empty can
    /// load its own next page. With comments present nothing is fetched here; further pages come
    /// from the pager's callbacks.
    /// </summary>
    private static void FetchCheck(Props props)
    {
        if (string.IsNullOrEmpty(props.feedbackId)) return;
        Comments? thread = COMMENTS_STORE.GetComments(props.feedbackId);
        if (thread is null) CommentsFetcher.FetchItems(props.feedbackId);
        else if (thread.comments.Count == 0) thread.FetchMoreComments();
    }

    /// <summary>
    /// Called while the pager asks for items, so the measuring is queued for the main thread
    /// instead of starting inside that call. The props are read when the queued work runs.
    /// </summary>
    private void RequestLayoutUpdate()
    {
        KlintUISystem.RunOnMainThread(() =>
        {
            if (GetProps() is Props props) UpdateLayouts(props);
        });
    }

    /// <summary>Measures the comments not laid out yet, then lays out the list from the first of them on.</summary>
    public void UpdateLayouts(Props props)
    {
        // One measuring pass at a time: requests made during a pass are dropped. Nothing is lost,
        // because the re-render at the end of the pass leads through AfterRender back here and
        // picks up comments that arrived meanwhile.
        if (PanelState is not { } state || state.updatingLayouts) return;
        if (COMMENTS_STORE.GetComments(props.feedbackId) is not { } thread) return;
        state.updatingLayouts = true;
        IReadOnlyList<Comment> comments = thread.comments;
        var fresh = comments.Where(c => !state.itemLayoutsMap.ContainsKey(c)).ToList();
        // This ends the cycle of measuring and re-rendering: once each comment has a layout, the
        // flag is released and no further render is requested.
        if (fresh.Count == 0)
        {
            state.updatingLayouts = false;
            return;
        }
        float w = props.width - 2f * props.padding;
        var textProps = fresh.Select(c => BuildTextProps(c, w)).ToList();
        // The width is fixed by the text props and only the height is fitted. The results are
        // matched to the comments by position, so both lists must keep the same order.
        TextLayoutUtils.GetTextPreferredSize(textProps, FitMode.Unconstrained, FitMode.PreferredSize, states =>
        {
            var measured = new Dictionary<Comment, float>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < fresh.Count; i++)
            {
                // A comment without a result counts as height 0 and still gets a layout, so it is
                // not measured again and again. Assigning by key also accepts the same instance
                // twice in the list.
                measured[fresh[i]] = i < states.Count ? states[i].preferredHeight : 0f;
            }
            ApplyLayouts(state, comments, measured);
            // The layouts are stored before the flag is released and the render requested, so that
            // the next Render finds them and the next pass does not measure the same comments.
            state.updatingLayouts = false;
            Element?.ReRender();
        });
    }

    /// <summary>Lengths and offsets from the first measured comment to the end of the list.</summary>
    public static void ApplyLayouts(State state, IReadOnlyList<Comment> comments, IReadOnlyDictionary<Comment, float> measured)
    {
        // Layouts before the first measured comment are still right, since an offset depends only
        // on what comes before it. If nothing in the list was measured, the index reaches the end
        // and the loop below does nothing.
        int first = 0;
        while (first < comments.Count && !measured.ContainsKey(comments[first])) first++;
        // Goes on to the end even past comments that were not measured now, because a comment
        // inserted earlier in the list moves the offset and index of each one after it.
        for (int i = first; i < comments.Count; i++)
        {
            Comment comment = comments[i];
            // Takes the new measurement first, then the length already known, and the bare extra
            // length if there is neither. Text heights of 30 and 52 give lengths of 102 and 124.
            float length = measured.TryGetValue(comment, out float textHeight)
                ? textHeight + COMMENT_EXTRA_LENGTH
                : state.itemLayoutsMap.TryGetValue(comment, out var known) ? known.length : COMMENT_EXTRA_LENGTH;
            // Each offset builds on the entry before it, which this loop has just written, so the
            // order matters. Lengths of 102 and 124 from the top give offsets 0 and 102, and a
            // third comment would start at 226.
            float offset = i > 0 && state.itemLayoutsMap.TryGetValue(comments[i - 1], out var previous) ? previous.offset + previous.length : 0f;
            state.itemLayoutsMap[comment] = new PagerComponent<Comment>.ItemLayout { length = length, offset = offset, index = i, z = 0f };
        }
    }

    public override void MainThread_WillUnmount(KlintUIBaseComponent.Props? props)
    {
        // The flag makes sure that browsing is logged once for a state block, even if this method
        // is called again.
        if (PanelState is { browsingLogged: false } state)
        {
            state.browsingLogged = true;
            // If the panel goes away while gazed at, SetActive has not closed the last stretch, so
            // it is added here before the total is logged.
            if (state.active)
            {
                state.activeDurationSeconds += Math.Max(0.0, (DateTime.UtcNow - state.prevActiveTime).TotalSeconds);
            }
            new OstrelAnalytics.CommentsBrowsingEvent((props as Props)?.feedbackId, state.maxCommentIndex,
                (float)state.activeDurationSeconds).Log();
        }
        base.MainThread_WillUnmount(props);
    }
}
