/*
 * Scrolls an open-ended list with a fixed set of slots that are reused in a ring. Render builds
 * the slots and asks getItemProps for the data index each one shows; after mount the slot rects
 * are collected and a ScrollController moves their container. When the offset passes a slot
 * length, OnEngineUpdate steps scrollIndex, shifts the offset back by one slot, lets Arrange
 * reposition the ring and renders again. The offset is therefore relative to scrollIndex, and
 * startIndex says which slot is first.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// A list over a fixed ring of <c>numItems</c> slots: while it scrolls by whole slot lengths the slot that leaves one
/// end is moved to the other and shows the next data index, so no item is ever created after the first render.
/// </summary>
public sealed partial class RecyclerListComponent<TItem> : KlintUICompositeComponent where TItem : KlintUIBaseComponent, new()
{
    public const string TAG = "RecyclerListComponent";
    public const string CONTAINER_ELEM_NAME = "Container";
    public const string ITEM_ELEM_NAME = "Item";
    public const string ITEM_CONTAINER_PREFIX = "ItemContainer";
    public const float SCROLL_INERTIA_CUTOFF = 0.05f;
    public const float SCROLL_INERTIA_FACTOR = 0.925f;
    public const float SCROLL_INERTIA_CONSTANT = 0.15f;

    /// <summary>
    /// Glide distance per unit of starting speed, as the integral of 0.925^t until the speed falls
    /// to 5%: (0.05 - 1) / ln 0.925, about 12.2.
    /// </summary>
    private static readonly float InertiaDistanceFactor =
        (MathF.Pow(SCROLL_INERTIA_FACTOR, MathF.Log(SCROLL_INERTIA_CUTOFF) / MathF.Log(SCROLL_INERTIA_FACTOR)) - 1f) /
        MathF.Log(SCROLL_INERTIA_FACTOR);

    private static readonly string[] SlotNames = Enumerable.Range(0, 64).Select(i => ITEM_CONTAINER_PREFIX + i).ToArray();

    public override KlintUIBaseComponent.State? OnCreateStateBlock() => new State();

    public override bool ShouldComponentRerender(KlintUIBaseComponent.Props? nextProps) => true;

    private State? ListState => GetState() as State;

    public int ScrollIndex => ListState?.scrollIndex ?? 0;

    public ScrollController? Controller => ListState?.controller;

    /// <summary>
    /// The first 64 names are prebuilt to spare a string per slot in each render. Render and
    /// CollectRectTransforms must both use this method, since slots are found again by name.
    /// </summary>
    private static string SlotName(int i) => i < SlotNames.Length ? SlotNames[i] : ITEM_CONTAINER_PREFIX + i;

    private static Vector2 AxisAnchor(Props props) => props.isHorizontal ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 1f);

    /// <summary>
    /// Position 0 is the start of the visible ring, not data index 0. Vertical lists grow
    /// downwards, hence the negative y.
    /// </summary>
    private static Vector3 SlotPosition(Props props, int position) => props.isHorizontal
        ? new Vector3(position * props.itemOffset, 0f, 0f)
        : new Vector3(0f, -position * props.itemOffset, 0f);

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? baseProps)
    {
        var props = (Props)baseProps!;
        State state = ListState!;
        Vector2 anchor = AxisAnchor(props);
        int count = Math.Max(0, props.numItems);
        var containerProps = new KlintUIContainerComponent.Props
        {
            anchorMin = anchor,
            anchorMax = anchor,
            pivot = anchor,
            sizeDelta = props.sizeDelta,
            updateRectTransform = state.controller is null,
        };
        for (int i = 0; i < count; i++)
        {
            // Slots before startIndex have wrapped round to the end of the ring. With 5 slots,
            // startIndex 2 and scrollIndex 7, slot 2 is at place 0 with data index 7, and slot 1
            // has position 6, so place 4 and data index 11.
            int position = state.startIndex > i ? i + count : i;
            var slotProps = new KlintUIContainerComponent.Props
            {
                anchorMin = anchor,
                anchorMax = anchor,
                pivot = anchor,
                // Slots span the list across its axis and one slot length along it.
                sizeDelta = props.isHorizontal
                    ? new Vector2(props.itemOffset, props.sizeDelta.Y)
                    : new Vector2(props.sizeDelta.X, props.itemOffset),
                anchoredPosition3D = SlotPosition(props, position - state.startIndex),
                // Arranging moves the slots on the main thread; a render only writes them before the first arrangement.
                updateRectTransform = state.controller is null,
            };
            // The index has no upper limit here, so getItemProps can be asked for data past the
            // end; a null answer gives an item with default props.
            var itemProps = props.getItemProps?.Invoke(position + state.scrollIndex - state.startIndex)
                ?? new KlintUIBaseComponent.Props();
            slotProps.children.Add(KlintUISystem.CreateElement<TItem>(ITEM_ELEM_NAME, itemProps));
            containerProps.children.Add(KlintUISystem.CreateElement<KlintUIContainerComponent>(SlotName(i), slotProps));
        }
        return [KlintUISystem.CreateElement<KlintUIContainerComponent>(CONTAINER_ELEM_NAME, containerProps)];
    }

    public override void MainThread_DidMount(KlintUIBaseComponent.Props? baseProps)
    {
        base.MainThread_DidMount(baseProps);
        if (baseProps is not Props props || ListState is not { } state) return;
        if (CollectRectTransforms(props, state))
        {
            SetupController(props, state);
            // Forced because scrollIndex and startIndex both start at 0, and Arrange would
            // otherwise see nothing to do.
            Arrange(props, state, force: true);
        }
        Element?.ReRender();
    }

    public override void MainThread_OnUpdate(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? nextProps)
    {
        base.MainThread_OnUpdate(prevProps, nextProps);
        if (nextProps is not Props props || ListState is not { } state) return;
        if (CollectRectTransforms(props, state)) SetupController(props, state);
    }

    public override void MainThread_WillUnmount(KlintUIBaseComponent.Props? props)
    {
        if (ListState is { } state && EngineObject.IsAlive(state.controller))
        {
            EngineRuntime.Destroy(state.controller!.Touch);
            EngineRuntime.Destroy(state.controller);
            state.controller = null;
        }
        base.MainThread_WillUnmount(props);
    }

    /// <summary>
    /// Finds the container and slots by name and resizes the array when numItems changes. Callers
    /// may use the rects only when this returns true; a missing one stops the search and asks for
    /// another render, whose update tries again.
    /// </summary>
    private bool CollectRectTransforms(Props props, State state)
    {
        // The scene graph, not the element tree: this runs on the main thread while the UI thread may render.
        SceneNode? node = GetSceneNode();
        RectTransform? containerRect = EngineObject.IsAlive(node) ? FindChild(node!.Transform, CONTAINER_ELEM_NAME) : null;
        int count = Math.Max(0, props.numItems);
        if (state.slots.Length != count) state.slots = new RectTransform?[count];
        bool complete = containerRect is not null;
        for (int i = 0; i < count && complete; i++)
        {
            state.slots[i] = FindChild(containerRect!, SlotName(i));
            complete = state.slots[i] is not null;
        }
        if (!complete)
        {
            Lumberjack.E(TAG, "Failed to get RectTransform.");
            Element?.ReRender();
            return false;
        }
        state.container = containerRect;
        return true;
    }

    private static RectTransform? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.Node.Name == name && child is RectTransform rect) return rect;
        }
        return null;
    }

    /// <summary>
    /// Has to run again whenever scrollIndex changes, because minOffset is the start of the data
    /// measured from the current first slot: at index 3 with slots of 100 it is -300. Nothing
    /// limits scrolling forwards.
    /// </summary>
    private void SetupController(Props props, State state)
    {
        SceneNode? node = GetSceneNode();
        if (!EngineObject.IsAlive(node) || state.container is null) return;
        ScrollController controller = node!.GetComponent<ScrollController>() ?? node.AddComponent<ScrollController>();
        state.controller = controller;
        controller.Init(new ScrollController.Props
        {
            rectTransform = state.container,
            owner = node,
            enableTouch = props.enableTouch,
            xScroll = props.isHorizontal,
            limitDirection = true,
            minOffset = -state.scrollIndex * props.itemOffset,
            maxOffset = float.PositiveInfinity,
            scrollSpeed = props.scrollSpeed,
            snapSpeed = props.snapSpeed,
            inertiaSpeed = SmoothSpeed,
            inertiaStartCallback = (offset, delta, _, _) => state.targetOffset = GetSmoothTargetOffset(props, state, offset, delta),
            scrollEndCallback = (_, _, _, _) => state.targetOffset = float.PositiveInfinity,
            updateCallback = (offset, _, _, _) => OnEngineUpdate(props, state, offset),
        });

        float SmoothSpeed(float offset, float delta, float time, float speed)
        {
            // The target is infinite except between the start of inertia and the end of the
            // scroll, so no glide happens outside that time.
            if (float.IsInfinity(state.targetOffset)) return 0f;
            float toTarget = state.targetOffset - offset;
            if (toTarget * speed < 0f) return 0f;
            return toTarget * SCROLL_INERTIA_CONSTANT;
        }
    }

    /// <summary>
    /// Predicts the end of the glide, no further back than data index 0, and rounds it up to a slot
    /// boundary: a prediction of 2437 with slots of 500 gives 2500, and -2437 gives -2000. A slot
    /// length of 0 or less skips the rounding, which divides by it.
    /// </summary>
    public static float GetSmoothTargetOffset(Props props, State state, float offset, float delta)
    {
        float v = props.scrollSpeed(offset, delta, 0f, 0f);
        float target = Math.Max(offset + v * InertiaDistanceFactor, -state.scrollIndex * props.itemOffset);
        return props.itemOffset > 0f ? MathF.Ceiling(target / props.itemOffset) * props.itemOffset : target;
    }

    /// <summary>Steps the data index by one slot whenever the offset leaves [0, itemOffset), rebasing the offset.</summary>
    private void OnEngineUpdate(Props props, State state, float offset)
    {
        if (props.itemOffset <= 0f || state.controller is not { } controller) return;
        if (offset >= 0f && offset < props.itemOffset) return;
        bool forward = offset > 0f;
        int next = state.scrollIndex + (forward ? 1 : -1);
        // Already at the first item: the index stays 0 and the offset is not rebased.
        if (next < 0)
        {
            state.scrollIndex = 0;
            return;
        }
        state.scrollIndex = next;
        float shift = forward ? -props.itemOffset : props.itemOffset;
        // Target and offset shift together, so the remaining glide is unchanged. With slots of
        // 500, an offset of 530 becomes 30 and a target of 2500 becomes 2000; going back, an
        // offset of -20 becomes 480.
        if (!float.IsInfinity(state.targetOffset)) state.targetOffset += shift;
        controller.SetOffset(controller.Offset + shift);
        // Arrange needs the new scrollIndex, and SetupController then passes on the matching
        // minOffset. The render comes last and gives the moved slot its new data.
        Arrange(props, state, force: false);
        SetupController(props, state);
        Element?.ReRender();
    }

    /// <summary>
    /// Puts slot (k + j) % count at place j. With 5 slots and scrollIndex 7, k is 2, so slots 2, 3,
    /// 4, 0 and 1 take places 0 to 4. scrollIndex must not be negative, or k would be no valid
    /// slot.
    /// </summary>
    private static void Arrange(Props props, State state, bool force)
    {
        int count = state.slots.Length;
        if (count == 0) return;
        int k = state.scrollIndex % count;
        if (k == state.startIndex && !force) return;
        for (int j = 0; j < count; j++)
        {
            if (state.slots[(k + j) % count] is { } slot && EngineObject.IsAlive(slot))
            {
                slot.AnchoredPosition3D = SlotPosition(props, j);
            }
        }
        state.startIndex = k;
    }
}
