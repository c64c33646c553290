/*
 * Renders a window of items around a scroll index and keeps it in step with a scroll engine on the
 * main thread. Render, on the UI thread, sizes the window, corrects offsets when the data shifts
 * and places the items in one container, which a ScrollController moves after mount. The
 * controller reports offsets, OnEngineUpdate turns them into an index, and RenderToIndex renders
 * the window there; ScrollToIndex goes the other way, from index to offset. Both sides share
 * State, which outlives the component instances, so bounds and callbacks are set up again on each
 * update.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// A scrolling list over a data source that renders only a window of items around its scroll index, scrolled by touch
/// (with optional inertia towards an item boundary and snapping) or programmatically.
/// </summary>
public sealed partial class PagerComponent<TData> : KlintUICompositeComponent where TData : class
{
    public const string CONTAINER_ELEM_NAME = "PagerContainer";
    public const float SCROLL_INERTIA_CUTOFF = 0.05f;
    public const float SCROLL_INERTIA_FACTOR = 0.93f;
    public const float SCROLL_INERTIA_CONSTANT = 0.17f;
    public const int SCROLL_INERTIA_PAGE_LIMIT = 2;
    public const float ItemAnimationSeconds = 0.4f;
    /// <summary>
    /// Solves 0.93^t = 0.05 for t, about 41.3. It must stay above InertiaDistanceFactor: static
    /// initialisers run in textual order, so declared later it would still read as 0 there and make
    /// that factor 0.
    /// </summary>
    public static readonly float SCROLL_INERTIA_CUTOFF_TIME =
        MathF.Log(SCROLL_INERTIA_CUTOFF) / MathF.Log(SCROLL_INERTIA_FACTOR);

    /// <summary>
    /// Distance covered per unit of starting speed: the integral of 0.93^t from 0 to the cutoff
    /// time, (0.05 - 1) / ln 0.93, about 13.1. A starting speed of 100 thus glides about 1309.
    /// </summary>
    private static readonly float InertiaDistanceFactor =
        (MathF.Pow(SCROLL_INERTIA_FACTOR, SCROLL_INERTIA_CUTOFF_TIME) - 1f) / MathF.Log(SCROLL_INERTIA_FACTOR);

    public override KlintUIBaseComponent.State? OnCreateStateBlock() => new State();

    /// <summary>New props usually bring new data: the window is rendered again.</summary>
    public override bool ShouldComponentRerender(KlintUIBaseComponent.Props? nextProps) => true;

    private State? PagerState => GetState() as State;

    // ----- layout -----

    private static int Count(Props props) => props.dataSource?.Count ?? 0;

    /// <summary>
    /// The layout as the props give it, without the correction. Callers must first make sure that
    /// the list has items, that getItemLayout is set and that the index is within the list.
    /// </summary>
    private static ItemLayout RawLayout(Props props, int index) =>
        props.getItemLayout!(props.dataSource!.GetItem(index), index);

    /// <summary>
    /// Adds the correction that keeps the list still when earlier items change. ItemLayout is a
    /// struct, so only the local copy is altered. Offsets compared with the engine's must come from
    /// here, not from RawLayout.
    /// </summary>
    private static ItemLayout ActualLayout(Props props, State state, int index)
    {
        ItemLayout layout = RawLayout(props, index);
        layout.offset += state.offsetCorrection;
        return layout;
    }

    /// <summary>
    /// Reads the layout of each item, so the cost grows with the list. An empty list gives 0 rather
    /// than the infinity the search starts from.
    /// </summary>
    public static float GetMinOffset(Props props, State state)
    {
        int count = Count(props);
        if (count == 0 || props.getItemLayout is null) return 0f;
        float min = float.PositiveInfinity;
        for (int i = 0; i < count; i++) min = Math.Min(min, ActualLayout(props, state, i).offset);
        return min;
    }

    /// <summary>
    /// Uses the item with the greatest offset, not the last by index, and takes limitMaxOffset off
    /// its end: offset 900, length 100 and limit 300 give 700. Content shorter than the limit gives
    /// 0, not a negative bound.
    /// </summary>
    public static float GetMaxOffset(Props props, State state)
    {
        int count = Count(props);
        if (count == 0 || props.getItemLayout is null) return 0f;
        ItemLayout last = ActualLayout(props, state, 0);
        for (int i = 1; i < count; i++)
        {
            ItemLayout layout = ActualLayout(props, state, i);
            if (layout.offset > last.offset) last = layout;
        }
        return Math.Max(0f, last.offset + last.length - props.limitMaxOffset);
    }

    /// <summary>The index whose actual offset is nearest the target, walking from the scroll index.</summary>
    public static int GetIndexFromOffset(Props props, State state, float targetOffset, int range = 0)
    {
        int count = Count(props);
        if (count == 0 || props.getItemLayout is null) return 0;
        int index = Math.Clamp(state.scrollIndex, 0, count - 1);
        // The sign of the remaining distance sets the direction, and the walk stops once that sign
        // changes, so offsets have to grow with the index. An infinite target keeps its sign
        // throughout and ends at the last item.
        float d = targetOffset - ActualLayout(props, state, index).offset;
        int direction = Math.Sign(d);
        if (direction == 0) return index;
        int low = 0, high = count - 1;
        // A range of 1 or more limits the walk to that many items on either side of the scroll
        // index; 0 means no limit.
        if (range >= 1)
        {
            low = Math.Max(low, state.scrollIndex - range);
            high = Math.Min(high, state.scrollIndex + range);
        }
        while (true)
        {
            int next = index + direction;
            if (next < low || next > high) return Math.Clamp(index, 0, count - 1);
            float nextD = targetOffset - ActualLayout(props, state, next).offset;
            // The target now lies between index and next, or exactly on next. With offsets 0, 100
            // and 200, a target of 140 is 40 past item 1 and 60 short of item 2, so 1 is returned;
            // at 150 the tie goes to next, 2.
            if (Math.Sign(nextD) != direction) return MathF.Abs(d) < MathF.Abs(nextD) ? index : next;
            index = next;
            d = nextD;
        }
    }

    // ----- render -----

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? baseProps)
    {
        var props = (Props)baseProps!;
        State state = PagerState!;
        state.live = this;
        // The initial index is applied once per State, so changing initialScrollIndex in later
        // props does not move the list.
        if (!state.started)
        {
            state.started = true;
            state.scrollIndex = props.initialScrollIndex;
        }
        int count = Count(props);
        bool canLayout = count > 0 && props.getItemLayout is not null && props.renderItem is not null;
        if (canLayout)
        {
            // The data may have shrunk since the last render, so the index is brought into range
            // before a layout is read with it.
            state.scrollIndex = Math.Clamp(state.scrollIndex, 0, count - 1);
            UpdateWindow(props, state);
            // The first render with items records the anchor item; later renders look for it
            // again. That can change both the index and the correction, so the container offset is
            // read only afterwards.
            if (state.scrollIndexData is null) UpdateScrollIndex(props, state, state.scrollIndex);
            else UpdateScrollOffset(props, state);
        }
        else
        {
            state.numToRender = 0;
        }

        float offset = canLayout ? ActualLayout(props, state, state.scrollIndex).offset : 0f;
        var containerProps = new KlintUIContainerComponent.Props
        {
            anchorMin = Vector2.Zero,
            anchorMax = Vector2.One,
            pivot = new Vector2(0f, 1f),
            sizeDelta = Vector2.Zero,
            anchoredPosition3D = props.horizontal ? new Vector3(-offset, 0f, 0f) : new Vector3(0f, offset, 0f),
            // Once mounted, the scroll engine owns the container's placement.
            updateRectTransform = !state.mounted,
        };
        if (canLayout) AddItems(props, state, containerProps.children, count);
        return [KlintUISystem.CreateElement<KlintUIContainerComponent>(CONTAINER_ELEM_NAME, containerProps)];
    }

    /// <summary>
    /// Counts the items from the scroll index to the one nearest the far edge of the view: with
    /// items of 100 and a length of 300 the window is 3. The inner Max keeps Math.Clamp from
    /// throwing when maxNumToRender is below minNumToRender.
    /// </summary>
    private static void UpdateWindow(Props props, State state)
    {
        float end = ActualLayout(props, state, state.scrollIndex).offset + props.length;
        int window = GetIndexFromOffset(props, state, end) - state.scrollIndex;
        state.numToRender = Math.Clamp(window, props.minNumToRender, Math.Max(props.minNumToRender, props.maxNumToRender));
    }

    /// <summary>Keeps the item at the scroll index in place when items are inserted or removed before it.</summary>
    private void UpdateScrollOffset(Props props, State state)
    {
        if (state.scrollIndexData is null) return;
        int count = Count(props);
        int found = -1;
        for (int i = 0; i < count; i++)
        {
            // Items are matched by reference, so the anchor is found only if the source returns
            // the same object for it across renders; the first match wins.
            if (ReferenceEquals(props.dataSource!.GetItem(i), state.scrollIndexData))
            {
                found = i;
                break;
            }
        }
        // The anchor item is gone: the index and the correction stay as they are.
        if (found < 0) return;
        float newOffset = RawLayout(props, found).offset;
        if (found == state.scrollIndex && EngineMath.Approximately(newOffset, state.scrollIndexOffset)) return;
        // Moves the correction by the opposite of the anchor's shift. If the anchor was at 200 and
        // two items of 100 are inserted before it, its raw offset becomes 400, the correction
        // drops by 200 and its actual offset is still 200.
        state.offsetCorrection += state.scrollIndexOffset - newOffset;
        UpdateScrollIndex(props, state, found);
    }

    private static void AddItems(Props props, State state, List<KlintUIElement> children, int count)
    {
        int first = state.scrollIndex - props.numToBuffer;
        int end = state.scrollIndex + state.numToRender + props.numToBuffer;
        // The last argument given to renderItem is this nominal window size, buffers included, not
        // the length of the list. It is not reduced at the ends, where fewer items are rendered.
        int shown = state.numToRender + 2 * props.numToBuffer;
        for (int i = Math.Max(0, first); i < end && i < count; i++)
        {
            // Fires during render, once for each item this close to the end, so one render can
            // call it several times. With 20 items, a window of 5 and a buffer of 1, items from
            // index 14 on trigger it.
            if (props.onMaxOffsetReached is not null && i + state.numToRender + props.numToBuffer >= count)
            {
                props.onMaxOffsetReached();
            }
            TData data = props.dataSource!.GetItem(i);
            ItemLayout layout = ActualLayout(props, state, i);
            KlintUIElement element = props.renderItem!(data, i, layout, state.scrollIndex, shown);
            if (element.GetProps() is { } itemProps) PlaceItem(props, itemProps, layout, element.GetName());
            children.Add(element);
        }
    }

    /// <summary>
    /// Overwrites the placement in the props that renderItem returned. Items hang from the
    /// container's top left corner, so a vertical offset becomes a negative y. When stretching, the
    /// anchors span the cross axis and sizeDelta sets only the length along the scroll axis.
    /// </summary>
    private static void PlaceItem(Props props, KlintUIBaseComponent.Props item, ItemLayout layout, string name)
    {
        bool stretch = props.stretchCrossAxis;
        item.pivot = new Vector2(0f, 1f);
        item.anchorMin = stretch && props.horizontal ? Vector2.Zero : new Vector2(0f, 1f);
        item.anchorMax = stretch && !props.horizontal ? Vector2.One : new Vector2(0f, 1f);
        item.anchoredPosition3D = props.horizontal
            ? new Vector3(layout.offset, 0f, layout.z)
            : new Vector3(0f, -layout.offset, layout.z);
        if (stretch) item.sizeDelta = props.horizontal ? new Vector2(layout.length, 0f) : new Vector2(0f, layout.length);
        if (props.enableRectTransformAnimator)
        {
            item.onUpdateEngineBridgeAnimatorCreator = (_, prev, next) => GlideAnimator(name, prev, next);
        }
    }

    private static IEngineBridgeAnimator? GlideAnimator(string name, KlintUIBaseComponent.Props? prev,
        KlintUIBaseComponent.Props? next)
    {
        if (prev is null || next is null || EngineMath.Approximately(prev.anchoredPosition3D, next.anchoredPosition3D))
        {
            return null;
        }
        // Keeps the update from writing the new position at once; the animator takes the item
        // there from wherever it is now.
        next.updateRectTransform = false;
        return new LocalPositionAnimator(name + "PositionAnim", new LocalPositionAnimator.Props
        {
            startFromCurrent = true,
            endValue = next.anchoredPosition3D,
            durationInSeconds = ItemAnimationSeconds,
            curve = EasingCurves.ExpoOut(),
        });
    }

    /// <summary>
    /// Records the item and its raw offset as the anchor for UpdateScrollOffset. The offset has to
    /// be raw because the correction is built from differences between raw offsets. State is
    /// written before onIndexChange runs, so the callback sees the new index.
    /// </summary>
    private static void UpdateScrollIndex(Props props, State state, int index)
    {
        bool changed = index != state.scrollIndex;
        state.scrollIndex = index;
        if (Count(props) > index && index >= 0 && props.getItemLayout is not null)
        {
            state.scrollIndexData = props.dataSource!.GetItem(index);
            state.scrollIndexOffset = RawLayout(props, index).offset;
        }
        if (changed) props.onIndexChange?.Invoke(index);
    }

    // ----- mount and update -----

    public override void MainThread_DidMount(KlintUIBaseComponent.Props? baseProps)
    {
        base.MainThread_DidMount(baseProps);
        var props = (Props)baseProps!;
        State? state = PagerState;
        if (state is null) return;
        state.mounted = true;
        ComputeBounds(props, state);
        int count = Count(props);
        if (count > 0 && props.getItemLayout is not null)
        {
            // The furthest index worth scrolling to is the one nearest the greatest offset: ten
            // items of 100 with limitMaxOffset 300 give 700, so index 7.
            int last = GetIndexFromOffset(props, state, state.maxOffset);
            PositionContainer(props, state);
            SetupController(props, state);
            int clamped = Math.Clamp(state.scrollIndex, 0, last);
            // Must follow SetupController, since SnapToScrollIndex does nothing without a
            // controller.
            if (clamped != state.scrollIndex) ScrollToIndex(clamped, null, null);
        }
        else
        {
            SetupController(props, state);
        }
    }

    public override void MainThread_OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps)
    {
        base.MainThread_OnUpdate(prevProps, nextProps);
        if (nextProps is not Props props || PagerState is not { } state) return;
        // The render before this may have changed the data or the correction, so the bounds are
        // worked out again before the controller receives them.
        ComputeBounds(props, state);
        SetupController(props, state);
    }

    public override void MainThread_WillUnmount(KlintUIBaseComponent.Props? props)
    {
        if (PagerState is { } state)
        {
            if (EngineObject.IsAlive(state.controller))
            {
                // Touch is reached through the controller, so it is destroyed first. Clearing the
                // field afterwards makes later calls to SnapToScrollIndex return false.
                EngineRuntime.Destroy(state.controller!.Touch);
                EngineRuntime.Destroy(state.controller);
            }
            state.controller = null;
        }
        base.MainThread_WillUnmount(props);
    }

    private static void ComputeBounds(Props props, State state)
    {
        state.minOffset = GetMinOffset(props, state);
        state.maxOffset = GetMaxOffset(props, state);
    }

    /// <summary>The container's rect, found in the scene graph (main thread): the element tree belongs to the UI thread.</summary>
    private RectTransform? ContainerRect()
    {
        SceneNode? node = GetSceneNode();
        if (!EngineObject.IsAlive(node)) return null;
        Transform own = node!.Transform;
        for (int i = 0; i < own.ChildCount; i++)
        {
            Transform child = own.GetChild(i);
            if (child.Node.Name == CONTAINER_ELEM_NAME && child is RectTransform rect) return rect;
        }
        return null;
    }

    /// <summary>
    /// Needs at least one item, as Math.Clamp throws when its upper limit is -1. The container
    /// moves against the scroll: left for a horizontal list, up for a vertical one.
    /// </summary>
    private void PositionContainer(Props props, State state)
    {
        if (ContainerRect() is not { } rect) return;
        float offset = ActualLayout(props, state, Math.Clamp(state.scrollIndex, 0, Count(props) - 1)).offset;
        Vector3 p = rect.AnchoredPosition3D;
        rect.AnchoredPosition3D = props.horizontal ? new Vector3(-offset, p.Y, p.Z) : new Vector3(p.X, offset, p.Z);
    }

    /// <summary>
    /// Runs at mount and on each update, reusing the node's controller. The callbacks capture the
    /// props of this call, so Init has to run again for new props to take effect.
    /// </summary>
    private void SetupController(Props props, State state)
    {
        RectTransform? container = ContainerRect();
        SceneNode? node = GetSceneNode();
        if (container is null || !EngineObject.IsAlive(node)) return;
        ScrollController controller = node!.GetComponent<ScrollController>() ?? node.AddComponent<ScrollController>();
        state.controller = controller;
        controller.Init(new ScrollController.Props
        {
            rectTransform = container,
            owner = node,
            enableTouch = props.enableTouch,
            xScroll = props.horizontal,
            limitDirection = props.limitScrollDirection,
            minOffset = state.minOffset,
            maxOffset = state.maxOffset,
            scrollSpeed = props.scrollSpeed,
            snapSpeed = props.snapSpeed,
            inertiaSpeed = props.enableSmoothPaging ? SmoothPagingSpeed : props.inertiaSpeed,
            scrollStartCallback = (_, _, _, _) => props.onScrollStart?.Invoke(state.scrollIndex),
            scrollEndCallback = (offset, _, _, _) => OnEngineScrollEnd(props, state, offset),
            updateCallback = (offset, _, _, _) => OnEngineUpdate(props, state, offset),
            inertiaStartCallback = props.enableSmoothPaging
                ? (offset, delta, time, _) => state.targetOffset = GetSmoothPagingTargetOffset(props, state, offset, delta, time)
                : null,
            snapStartCallback = props.enableSnapping ? (_, _, _, _) => state.live?.SnapToScrollIndex() : null,
        });

        float SmoothPagingSpeed(float offset, float delta, float time, float speed)
        {
            // No glide at or past a bound, or before a target is set. Below, a target behind the
            // direction of travel also stops it; otherwise each call yields 17% of what is left,
            // 17 for a distance of 100.
            if (offset <= state.minOffset || offset >= state.maxOffset || float.IsInfinity(state.targetOffset)) return 0f;
            float toTarget = state.targetOffset - offset;
            if (toTarget * speed < 0f) return 0f;
            return toTarget * SCROLL_INERTIA_CONSTANT;
        }
    }

    /// <summary>
    /// Reports the index at the resting offset: the index updates posted while the list moved may not have reached the
    /// UI thread yet.
    /// </summary>
    private static void OnEngineScrollEnd(Props props, State state, float offset)
    {
        // A callback given to ScrollToIndex replaces the one in props for a single scroll end. It
        // is cleared before the call, so it may start another scroll and register a new callback.
        Action<int>? pending = state.onScrollEnd;
        state.onScrollEnd = null;
        (pending ?? props.onScrollEnd)?.Invoke(GetIndexFromOffset(props, state, offset));
    }

    private void OnEngineUpdate(Props props, State state, float offset)
    {
        // Published before the index check, so that work posted to the UI thread finds this offset
        // or a later one.
        Volatile.Write(ref state.engineOffset, offset);
        int index = GetIndexFromOffset(props, state, offset);
        // The UI thread renders the index of the latest offset when it gets there: an index worked out from an earlier
        // offset could arrive after the list came to rest and leave the window one item behind.
        if (index != state.scrollIndex)
        {
            KlintUISystem.RunOnSystemThread(() => state.live?.RenderToIndex(GetIndexFromOffset(props, state, Volatile.Read(ref state.engineOffset))));
        }
    }

    public static float GetSmoothPagingTargetOffset(Props props, State state, float offset, float delta, float time)
    {
        float v = props.scrollSpeed(offset, delta, time, 0f);
        // Predicts where the glide would end. The correction can lift the minimum above the
        // maximum, and Max then keeps Math.Clamp from throwing.
        float target = Math.Clamp(offset + v * InertiaDistanceFactor, state.minOffset, Math.Max(state.minOffset, state.maxOffset));
        // Takes the item nearest that point, at most two windows away from the scroll index, and
        // returns its offset so the glide rests on an item boundary.
        int index = GetIndexFromOffset(props, state, target, (int)MathF.Floor(SCROLL_INERTIA_PAGE_LIMIT * state.numToRender));
        return Count(props) == 0 ? target : ActualLayout(props, state, index).offset;
    }

    // ----- programmatic scrolling -----

    public bool ScrollToIndex(int scrollIndex, Action<int>? onScrollStart, Action<int>? onScrollEnd)
    {
        if (GetProps() is not Props props || PagerState is not { } state || Element is null) return false;
        if (scrollIndex < 0) scrollIndex = 0;
        // With nothing to scroll to, this only renders again; neither callback is called or kept.
        if (Count(props) == 0 || props.getItemLayout is null)
        {
            Element.ReRender();
            return true;
        }
        int last = GetIndexFromOffset(props, state, state.maxOffset);
        scrollIndex = Math.Clamp(scrollIndex, 0, last);
        state.onScrollEnd = onScrollEnd;
        // The index has to be stored before SnapToScrollIndex, which takes its target from state.
        // Until mount maxOffset is infinite, so the clamp above then allows the last item.
        UpdateScrollIndex(props, state, scrollIndex);
        onScrollStart?.Invoke(scrollIndex);
        SnapToScrollIndex();
        Element.ReRender();
        return true;
    }

    public bool ScrollItems(int numItems, Action<int>? onScrollStart, Action<int>? onScrollEnd) =>
        PagerState is { } state && ScrollToIndex(state.scrollIndex + numItems, onScrollStart, onScrollEnd);

    /// <summary>
    /// Follows the engine rather than driving it: the window is rendered at the index without
    /// moving the container. An index outside the list is refused, not clamped as in ScrollToIndex.
    /// </summary>
    public bool RenderToIndex(int scrollIndex)
    {
        if (GetProps() is not Props props || PagerState is not { } state || Element is null) return false;
        if (scrollIndex < 0 || scrollIndex >= Count(props)) return false;
        UpdateScrollIndex(props, state, scrollIndex);
        Element.ReRender();
        return true;
    }

    private bool SnapToScrollIndex()
    {
        if (GetProps() is not Props props || PagerState is not { } state || state.controller is null) return false;
        if (Count(props) == 0 || props.getItemLayout is null) return false;
        float target = Math.Clamp(ActualLayout(props, state, state.scrollIndex).offset, state.minOffset,
            Math.Max(state.minOffset, state.maxOffset));
        // The target is fixed now, but the scroll runs later on the main thread, where an unmount
        // may have come first; hence the second check of the controller.
        KlintUISystem.RunOnMainThread(() =>
        {
            if (EngineObject.IsAlive(state.controller)) state.controller!.ScrollTo(target, disruptable: true);
        });
        return true;
    }

    /// <summary>The current scroll index, for screens and tests.</summary>
    public int ScrollIndex => PagerState?.scrollIndex ?? 0;
}
