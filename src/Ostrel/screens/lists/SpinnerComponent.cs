/*
 * Keeps a selected key and an accumulated offset in a State object that carries over between
 * component instances, and draws the neighbouring items inside one container. Render adds the
 * offset to item positions while the container rests at the opposite offset, so an item with
 * layout offset 0 appears centred. ScrollItems changes key and offset at once, then animates the
 * container to its new rest, and OnScrollAnimationEnd trims the extra items and calls back.
 * ScrollTo changes the key without animation and leaves the offset alone. Touch handlers move the
 * container only while no scroll runs, reaching the current instance through state.owner.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// A strip of items around a selected key that moves by whole items in an animation of fixed length, driven by buttons
/// or swipes; a touch makes it jiggle.
/// </summary>
public sealed partial class SpinnerComponent<TData, TKey> : KlintUICompositeComponent where TData : class
{
    /// <summary>
    /// Serves both as the element key for GetChild and as the scene node name ContainerRect
    /// searches for.
    /// </summary>
    public const string CONTAINER_ELEM_NAME = "Container";
    public const string CONTAINER_ANIMATION = "ContainerAnimation";
    public const string JIGGLE_BACK_ANIMATION = "JiggleBackAnimation";
    /// <summary>
    /// Compared with the raw travel along the strip, before jiggleFactor: 0.8 in either direction
    /// pages, 0.79 only springs back.
    /// </summary>
    public const float PAGING_THRESHOLD = 0.8f;
    public const float JIGGLE_BACK_SECONDS = 0.2f;
    /// <summary>
    /// A bit mask: one shared bit turns button control off, and an active controller with none of
    /// these bits leaves it on.
    /// </summary>
    public const HeadsetController SMOOTH_CONTROLLER_TYPE =
        HeadsetController.Touch | HeadsetController.Touchpad | HeadsetController.LTrackedRemote | HeadsetController.RTrackedRemote;

    public override KlintUIBaseComponent.State? OnCreateStateBlock() => new State();

    /// <summary>
    /// Compares nothing, so a change behind the data source or a delegate still reaches the strip
    /// when the props look the same.
    /// </summary>
    public override bool ShouldComponentRerender(KlintUIBaseComponent.Props? nextProps) => true;

    private State? SpinnerState => GetState() as State;

    /// <summary>
    /// Gives the new key as soon as ScrollItems accepts a move, before the animation ends; without
    /// a state it gives the default of TKey.
    /// </summary>
    public TKey GetSelectedKey() => SpinnerState is { } state ? state.selectedKey : default!;

    /// <summary>Whether the strip is animating a scroll.</summary>
    public bool IsScrolling => SpinnerState?.scrolling ?? false;

    /// <summary>Buttons drive the spinner unless the active controller has a touch surface to swipe.</summary>
    public static bool ShouldUseButtonControls() => (ActiveControllerHelper.GetActiveController() & SMOOTH_CONTROLLER_TYPE) == 0;

    // ----- render -----

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? baseProps)
    {
        var props = (Props)baseProps!;
        State state = SpinnerState!;
        state.owner = this;
        // Runs on the first render of a state only, so a later change of initialSelectedKey has no
        // effect; a new numToBuffer is picked up by the next scroll or jump.
        if (!state.started)
        {
            state.started = true;
            state.selectedKey = props.initialSelectedKey;
            state.numToBufferBefore = props.numToBuffer;
            state.numToBufferAfter = props.numToBuffer;
        }
        var container = new KlintUIContainerComponent.Props
        {
            anchorMin = Vector2.Zero,
            anchorMax = Vector2.One,
            sizeDelta = Vector2.Zero,
            anchoredPosition3D = RestPosition(props, state),
            // The scroll animation owns the container while it runs.
            updateRectTransform = !state.scrolling,
        };
        if (props.dataSource is { } source && props.renderItem is { } render && props.getItemLayout is { } layoutOf)
        {
            // Index 0 is the selected item; buffers of 2 and 2 ask for indices -2 to 2, at most
            // five items.
            for (int i = -state.numToBufferBefore; i <= state.numToBufferAfter; i++)
            {
                // A null before the first item must not end the loop, as valid items can still
                // follow it.
                if (source.GetItem(state.selectedKey, i) is not { } data) continue;
                ItemLayout layout = layoutOf(data, state.selectedKey, i);
                KlintUIElement element = render(data, state.selectedKey, i, layout);
                if (element.GetProps() is { } item) PlaceItem(props, state, item, layout);
                container.children.Add(element);
            }
        }
        return [KlintUISystem.CreateElement<KlintUIContainerComponent>(CONTAINER_ELEM_NAME, container)];
    }

    /// <summary>
    /// The sign differs by axis because offsets grow to the right but downwards: an offset of 200
    /// rests at x = -200 or at y = 200.
    /// </summary>
    private static Vector3 RestPosition(Props props, State state) =>
        props.horizontal ? new Vector3(-state.offset, 0f, 0f) : new Vector3(0f, state.offset, 0f);

    private static void PlaceItem(Props props, State state, KlintUIBaseComponent.Props item, ItemLayout layout)
    {
        var centre = new Vector2(0.5f, 0.5f);
        item.pivot = centre;
        item.anchorMin = centre;
        item.anchorMax = centre;
        if (props.stretchCrossAxis)
        {
            // Anchors at 0 and 1 span the cross axis, where a sizeDelta of 0 means the container's
            // full size; without stretching, the item keeps its own sizeDelta.
            item.anchorMin = props.horizontal ? new Vector2(0.5f, 0f) : new Vector2(0f, 0.5f);
            item.anchorMax = props.horizontal ? new Vector2(0.5f, 1f) : new Vector2(1f, 0.5f);
            item.sizeDelta = props.horizontal ? new Vector2(layout.length, 0f) : new Vector2(0f, layout.length);
        }
        // The same state.offset is taken off again by the container's rest position, so on screen
        // only layout.offset remains once the strip is at rest.
        float along = layout.offset + state.offset;
        item.anchoredPosition3D = props.horizontal ? new Vector3(along, 0f, layout.z) : new Vector3(0f, -along, layout.z);
    }

    // ----- scrolling -----

    /// <summary>Moves the selection by <paramref name="numItems"/>; false when the props refuse the move.</summary>
    public bool ScrollItems(int numItems, Action<TKey>? onScrollStart, Action<TKey>? onScrollEnd)
    {
        if (GetProps() is not Props props || SpinnerState is not { } state || Element is null) return false;
        if (props.canScroll is null || !props.canScroll(state.selectedKey, numItems, out TKey newKey)) return false;
        state.scrolling = true;
        state.onScrollEnd = onScrollEnd;
        state.selectedKey = newKey;
        if (props.getItemLayout is { } layoutOf)
        {
            // The layout numItems away from the new key gives the distance to travel. With items
            // 100 apart and numItems 2, the offset goes from 0 to 200: the old item, now at index
            // -2, stays at -200 + 200 = 0 while the container heads for -200. Near an end the data
            // can be null, which getItemLayout has to accept.
            TData? data = props.dataSource?.GetItem(newKey, numItems);
            state.offset += layoutOf(data, newKey, numItems).offset;
        }
        // The items scrolled past stay rendered until the strip has moved.
        state.numToBufferBefore = numItems >= 0 ? props.numToBuffer + numItems : props.numToBuffer;
        // With numToBuffer 1, a move by 2 keeps 3 items before and 1 after; a move by -2 keeps 1
        // before and 1 + 2 = 3 after.
        state.numToBufferAfter = numItems >= 0 ? props.numToBuffer : props.numToBuffer - numItems;
        onScrollStart?.Invoke(newKey);
        if (ContainerComponent() is { } container)
        {
            container.AnimateOnEngineBridge(new LocalPositionAnimator(CONTAINER_ANIMATION, new LocalPositionAnimator.Props
            {
                startFromCurrent = true,
                endValue = RestPosition(props, state),
                durationInSeconds = props.scrollDurationInSeconds,
                curve = props.scrollCurve,
                callback = _ => KlintUISystem.RunOnSystemThread(() => OnScrollAnimationEnd(state)),
            }), null);
        }
        else
        {
            // With no container to animate, the scroll still ends through the same path, so the
            // flag, the buffers and the callback are settled.
            KlintUISystem.RunOnSystemThread(() => OnScrollAnimationEnd(state));
        }
        Element.ReRender();
        return true;
    }

    /// <summary>
    /// Works from the state and its current owner, because a re-render during the animation may
    /// have replaced the instance that started it.
    /// </summary>
    private static void OnScrollAnimationEnd(State state)
    {
        if (state.owner is not { } owner || owner.GetProps() is not Props props) return;
        state.numToBufferBefore = props.numToBuffer;
        state.numToBufferAfter = props.numToBuffer;
        state.scrolling = false;
        owner.Element?.ReRender();
        // The field is emptied before the call, so a callback that starts another scroll can store
        // its own end callback without losing it.
        Action<TKey>? pending = state.onScrollEnd;
        state.onScrollEnd = null;
        pending?.Invoke(state.selectedKey);
    }

    /// <summary>Jumps to a key: a running scroll stops where it is and the strip is drawn at rest around the key.</summary>
    public void ScrollTo(TKey key)
    {
        if (GetProps() is not Props props || SpinnerState is not { } state) return;
        ContainerComponent()?.StopAnimations();
        // The offset stays as it is: item positions and rest position both include it, so the new
        // key is centred at whatever value earlier scrolls left.
        state.selectedKey = key;
        state.scrolling = false;
        state.onScrollEnd = null;
        state.numToBufferBefore = props.numToBuffer;
        state.numToBufferAfter = props.numToBuffer;
        Element?.ReRender();
    }

    private KlintUIBaseComponent? ContainerComponent() => Element?.GetChild(CONTAINER_ELEM_NAME)?.GetComponent();

    // ----- jiggle -----

    public override void MainThread_DidMount(KlintUIBaseComponent.Props? baseProps)
    {
        base.MainThread_DidMount(baseProps);
        SetupTouch(baseProps as Props);
    }

    public override void MainThread_OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps)
    {
        base.MainThread_OnUpdate(prevProps, nextProps);
        SetupTouch(nextProps as Props);
    }

    public override void MainThread_WillUnmount(KlintUIBaseComponent.Props? props)
    {
        if (SpinnerState is { } state && EngineObject.IsAlive(state.touchController))
        {
            EngineRuntime.Destroy(state.touchController!);
            state.touchController = null;
        }
        base.MainThread_WillUnmount(props);
    }

    /// <summary>
    /// Runs after mount and after updates. Handlers are assigned, not added, so repeated runs don't
    /// stack them.
    /// </summary>
    private void SetupTouch(Props? props)
    {
        if (props is null || SpinnerState is not { } state) return;
        SceneNode? node = GetSceneNode();
        if (!EngineObject.IsAlive(node)) return;
        if (!props.enableJiggle)
        {
            // The controller is only disabled, so turning jiggle on again finds it on the node and
            // reuses it.
            if (EngineObject.IsAlive(state.touchController)) state.touchController!.Enabled = false;
            return;
        }
        TouchController touch = node!.GetComponent<TouchController>() ?? node.AddComponent<TouchController>();
        state.touchController = touch;
        // Touch is off during a scroll; the re-render requested at its end brings this step round
        // again to switch it on.
        touch.Enabled = !state.scrolling;
        touch.onTouch = touchState => state.owner?.Jiggle(state, touchState);
        touch.onTouchUp = (touchState, _) => state.owner?.Release(state, touchState);
    }

    private static Vector2 JiggleTravel(Props props, TouchState touch)
    {
        Vector2 travel = touch.travel;
        if (props.limitJiggleDirection) travel = props.horizontal ? new Vector2(travel.X, 0f) : new Vector2(0f, travel.Y);
        return travel;
    }

    private void Jiggle(State state, TouchState touch)
    {
        if (GetProps() is not Props props || state.scrolling || ContainerRect() is not { } rect) return;
        // The shift is added to the rest position each time, never to the last one, so it can't
        // build up: a travel of 0.1 with factor 100 moves the strip 10 units.
        Vector2 shift = JiggleTravel(props, touch) * props.jiggleFactor;
        rect.AnchoredPosition3D = RestPosition(props, state) + new Vector3(shift.X, shift.Y, 0f);
    }

    private void Release(State state, TouchState touch)
    {
        if (GetProps() is not Props props) return;
        float along = props.horizontal ? touch.travel.X : touch.travel.Y;
        if (!state.scrolling && MathF.Abs(along) >= PAGING_THRESHOLD && props.onScrollGesture is { } gesture)
        {
            int direction = Math.Sign(along);
            // The gesture receives only the direction, -1 or 1, and starts the scroll itself if it
            // wants one; its result is not used.
            KlintUISystem.RunOnSystemThread(() => gesture(direction));
        }
        // A running scroll owns the container, and a spring-back animation would compete with it
        // for the position.
        if (state.scrolling) return;
        ContainerComponent()?.AnimateOnEngineBridge(new LocalPositionAnimator(JIGGLE_BACK_ANIMATION, new LocalPositionAnimator.Props
        {
            startFromCurrent = true,
            endValue = RestPosition(props, state),
            durationInSeconds = JIGGLE_BACK_SECONDS,
            curve = EasingCurves.ExpoOut(),
        }), null);
    }

    /// <summary>
    /// Looks through direct children only and returns null when the node is gone or holds no such
    /// container, in which case Jiggle does nothing.
    /// </summary>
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
}
