/*
 * Runs a small state machine that moves a container by an offset. Init must come first, since
 * Update does nothing before it. Touch callbacks and ScrollTo only set state, delta and target;
 * Update then runs one step that picks a speed, and WriteRectTransform adds that speed to the
 * offset and positions the container. A drag passes from TOUCH through INERTIA to SNAP and back to
 * IDLE, while ScrollTo enters at SNAP.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Screens;

/// <summary>
/// Scrolls a list's container along one axis: follows the touch pad, coasts after release, damps past the bounds and
/// snaps to a target. The offset is the container's anchored position (negated x for horizontal lists, y otherwise).
/// </summary>
public sealed partial class ScrollController : Component
{
    public const int NUM_CACHED_TOUCH_STATES = 5;
    public const float OFFSET_DELTA_CUTOFF = 0.05f;
    private const float OverscrollDamping = 0.01f;

    private readonly List<RectTransform> children = new();
    private Props props = new();
    private TouchController? touchController;
    private bool initialised;
    private bool touchActive;
    /// <summary>
    /// False only during a ScrollTo that asked not to be interrupted; Clear restores it.
    /// </summary>
    private bool disruptable = true;

    public ScrollState State { get; private set; } = ScrollState.IDLE;
    public float Offset { get; private set; }
    public float MinOffset { get; private set; }
    public float MaxOffset { get; private set; }
    /// <summary>
    /// Null means no explicit target, in which case a snap only pulls an out-of-range offset back
    /// to its bound.
    /// </summary>
    public float? targetOffset { get; private set; }
    /// <summary>
    /// Finger movement along the scroll axis; after release, the average of the cached movements.
    /// </summary>
    public float delta { get; private set; }
    /// <summary>
    /// Offset change per write, not per second, because WriteRectTransform adds it unscaled by
    /// time.
    /// </summary>
    public float speed { get; private set; }
    public float timeElapsedSeconds { get; private set; }
    public float timeTouchUpSeconds { get; private set; }
    public TouchController? Touch => touchController;

    public void Init(Props newProps)
    {
        props = newProps;
        RectTransform? rect = props.rectTransform;
        if (rect is not null && EngineObject.IsAlive(rect))
        {
            Vector2 anchored = rect.AnchoredPosition;
            // Starts from where the container already is, so initialising does not make the list
            // jump.
            Offset = props.xScroll ? -anchored.X : anchored.Y;
        }
        CollectChildren();
        FindBounds();
        SetupTouch();
        initialised = true;
        WriteRectTransform();
    }

    /// <summary>
    /// Only arms the snap; the movement happens in later Updates. The target is not clamped to the
    /// bounds.
    /// </summary>
    public void ScrollTo(float offset, bool disruptable)
    {
        targetOffset = offset;
        this.disruptable = disruptable;
        State = ScrollState.SNAP;
        timeElapsedSeconds = 0f;
        Invoke(props.scrollStartCallback);
    }

    public void SetOffset(float offset)
    {
        Offset = offset;
        WriteRectTransform();
    }

    /// <summary>Drops the target and makes the next scroll disruptable again.</summary>
    public void Clear()
    {
        targetOffset = null;
        disruptable = true;
    }

    protected override void Update()
    {
        if (!initialised) return;
        // Runs even when idle, so listeners hear of content that grew or shrank.
        bool boundsChanged = FindBounds();
        // Read before the step, so the update callback still fires on the step that ends the
        // scroll.
        bool moving = State != ScrollState.IDLE;
        if (moving)
        {
            timeElapsedSeconds += Time.DeltaTime;
            RunStep();
            WriteRectTransform();
        }
        if (boundsChanged || moving) Invoke(props.updateCallback);
    }

    private void RunStep()
    {
        switch (State)
        {
            case ScrollState.TOUCH:
                TouchStep();
                break;
            case ScrollState.INERTIA:
                InertiaStep();
                break;
            case ScrollState.SNAP:
                SnapStep();
                break;
        }
    }

    private void TouchStep()
    {
        // The release is noticed here rather than in the touch callback. The last speed is kept,
        // so the list keeps moving during the handover.
        if (!touchActive)
        {
            StartInertia();
            return;
        }
        speed = props.scrollSpeed?.Invoke(Offset, delta, timeElapsedSeconds, speed) ?? 0f;
        DampOverscroll();
    }

    private void InertiaStep()
    {
        // With no room to scroll there is nothing to coast through, so it goes straight to the
        // snap.
        if (props.inertiaSpeed is null || EngineMath.Approximately(MinOffset, MaxOffset) || MinOffset >= MaxOffset)
        {
            StartSnap();
            return;
        }
        // The function gets the time since release, not since the scroll began.
        speed = props.inertiaSpeed(Offset, delta, timeElapsedSeconds - timeTouchUpSeconds, speed);
        if (MathF.Abs(speed) < props.speedCutoff)
        {
            StartSnap();
            return;
        }
        DampOverscroll();
    }

    private void SnapStep()
    {
        float? target = targetOffset;
        // With bounds 0 to 300, an offset of 340 aims for 300, while 120 gets no goal and the
        // scroll simply ends.
        if (target is null)
        {
            if (Offset < MinOffset) target = MinOffset;
            else if (Offset > MaxOffset) target = MaxOffset;
        }
        if (target is not { } goal || props.snapSpeed is null || MathF.Abs(Offset - goal) < props.speedCutoff)
        {
            EndScroll();
            return;
        }
        speed = props.snapSpeed(Offset, goal, delta, timeElapsedSeconds, speed);
        if (MathF.Abs(speed) < props.speedCutoff) EndScroll();
    }

    private void StartInertia()
    {
        State = ScrollState.INERTIA;
        Invoke(props.inertiaStartCallback);
    }

    private void StartSnap()
    {
        State = ScrollState.SNAP;
        // State is already SNAP here, so a ScrollTo made inside the callback supplies the target
        // for the next step.
        props.snapStartCallback?.Invoke(Offset, 0f, 0f, 0f);
    }

    private void DampOverscroll()
    {
        // Damps only movement that pushes further out: 100 units past a bound the speed is scaled
        // by exp(-1), about 0.37, while movement back inside keeps its full speed.
        if (Offset < MinOffset && delta <= 0f)
        {
            speed *= MathF.Exp(-OverscrollDamping * (MinOffset - Offset));
        }
        else if (Offset > MaxOffset && delta >= 0f)
        {
            speed *= MathF.Exp(-OverscrollDamping * (Offset - MaxOffset));
        }
    }

    private void EndScroll()
    {
        // Speed must be zero before the write below, which would otherwise carry the offset past
        // the target.
        speed = 0f;
        State = ScrollState.IDLE;
        if (targetOffset is { } target) Offset = target;
        WriteRectTransform();
        // Target and state are reset before the callback, so a listener can start a new scroll
        // from it.
        Clear();
        Invoke(props.scrollEndCallback);
    }

    private void WriteRectTransform()
    {
        // The offset advances even when the container is missing or dead; only the positioning is
        // skipped.
        Offset += speed;
        RectTransform? rect = props.rectTransform;
        if (rect is null || !EngineObject.IsAlive(rect)) return;
        Vector3 position = rect.AnchoredPosition3D;
        rect.AnchoredPosition3D = props.xScroll
            ? new Vector3(-Offset, position.Y, position.Z)
            : new Vector3(position.X, Offset, position.Z);
    }

    private void Invoke(ScrollCallback? callback) => callback?.Invoke(Offset, delta, timeElapsedSeconds, speed);

    // ----- bounds -----

    private void CollectChildren()
    {
        children.Clear();
        RectTransform? rect = props.rectTransform;
        if (rect is null || !EngineObject.IsAlive(rect)) return;
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child) children.Add(child);
        }
    }

    /// <summary>Recomputes the bounds; true when they changed.</summary>
    private bool FindBounds()
    {
        float min = props.minOffset;
        float max = props.maxOffset;
        if (float.IsInfinity(min) || float.IsInfinity(max))
        {
            // Children are gathered again on each pass, as a derived bound must follow additions
            // and removals.
            CollectChildren();
            ContentBounds(out float contentMin, out float contentMax);
            if (float.IsInfinity(min)) min = contentMin;
            // Content shorter than the container gives an end below its start; raising it to min
            // leaves a zero range instead of an inverted one.
            if (float.IsInfinity(max)) max = Math.Max(min, contentMax);
        }
        bool changed = min != MinOffset || max != MaxOffset;
        MinOffset = min;
        MaxOffset = max;
        return changed;
    }

    /// <summary>The offsets at which the content's start and end meet the container's own start and end.</summary>
    private void ContentBounds(out float start, out float end)
    {
        start = 0f;
        end = 0f;
        RectTransform? rect = props.rectTransform;
        if (rect is null || !EngineObject.IsAlive(rect)) return;
        Rect own = rect.Rect;
        float lowest = float.PositiveInfinity, highest = float.NegativeInfinity;
        Span<Vector3> corners = stackalloc Vector3[4];
        bool any = false;
        foreach (RectTransform child in children)
        {
            if (!EngineObject.IsAlive(child) || child.Parent != rect) continue;
            child.GetLocalCorners(corners);
            // Corners are in the child's own space, so its scale, rotation and position must be
            // applied before comparing them with the container.
            Matrix4x4 toParent = ChildToParent(child);
            for (int i = 0; i < 4; i++)
            {
                Vector3 p = Vector3.Transform(corners[i], toParent);
                float along = props.xScroll ? p.X : p.Y;
                lowest = Math.Min(lowest, along);
                highest = Math.Max(highest, along);
            }
            any = true;
        }
        // Without live children both bounds stay at zero.
        if (!any) return;
        if (props.xScroll)
        {
            start = lowest - own.XMin;
            end = highest - own.XMin - own.Width;
        }
        else
        {
            // Vertical content grows downward from the container's top edge.
            start = own.YMax - highest;
            // With YMax 0, height 500 and content reaching down to -1200, the end is 0 + 1200 -
            // 500 = 700.
            end = own.YMax - lowest - own.Height;
        }
    }

    /// <summary>
    /// System.Numerics applies the factors left to right: scale, then rotation, then translation.
    /// </summary>
    private static Matrix4x4 ChildToParent(Transform child) =>
        Matrix4x4.CreateScale(child.LocalScale) * Matrix4x4.CreateFromQuaternion(child.LocalRotation) *
        Matrix4x4.CreateTranslation(child.LocalPosition);

    private void SetupTouch()
    {
        touchController = GetComponent<TouchController>();
        if (!props.enableTouch)
        {
            if (touchController is not null) touchController.Enabled = false;
            // A drag in progress then turns to coasting on the next step.
            touchActive = false;
            return;
        }
        touchController ??= Node.AddComponent<TouchController>();
        touchController.numStatesToCache = NUM_CACHED_TOUCH_STATES;
        touchController.longTouchThresholdSeconds = TouchController.LONG_TOUCH_THRESHOLD_SECONDS;
        touchController.enableOnModal = props.enableOnModal;
        touchController.wheelHorizontal = props.xScroll;
        // Prefers the container's parent and falls back to the container itself.
        touchController.wheelArea = props.rectTransform?.Parent as RectTransform ?? props.rectTransform;
        touchController.onTouchDown = OnTouchDown;
        touchController.onTouch = OnTouch;
        touchController.onTouchUp = OnTouchUp;
        touchController.Enabled = true;
    }

    private void OnTouchDown(TouchState touch)
    {
        // Leaves touchActive unset, so the rest of an ignored gesture has no effect either.
        if (!disruptable) return;
        // Dropped before EndScroll, which would otherwise jump to the target under the finger.
        targetOffset = null;
        if (State != ScrollState.IDLE) EndScroll();
        touchActive = true;
        delta = 0f;
        timeElapsedSeconds = 0f;
        State = ScrollState.TOUCH;
        Invoke(props.scrollStartCallback);
    }

    private void OnTouch(TouchState touch)
    {
        if (!touchActive || State != ScrollState.TOUCH) return;
        if (props.limitDirection)
        {
            ScrollDirection own = props.xScroll ? ScrollDirection.HORIZONTAL : ScrollDirection.VERTICAL;
            if (touch.preferredDirection == ScrollDirection.NONE)
            {
                // The gesture has not chosen an axis yet, so the list gets no movement but stays
                // in the touch state.
                delta = 0f;
                return;
            }
            if (touch.preferredDirection != own)
            {
                // The gesture belongs to the other axis, so this list stops following it until the
                // next touch down.
                touchActive = false;
                StartInertia();
                return;
            }
        }
        delta = AxisDelta(touch.delta);
    }

    private void OnTouchUp(TouchState final, IReadOnlyList<TouchState> cached)
    {
        if (!touchActive) return;
        touchActive = false;
        // Averaging evens out a jerky last frame: cached movements of 4, 6 and 8 give a delta of
        // 6.
        float sum = 0f;
        foreach (TouchState state in cached) sum += AxisDelta(state.delta);
        delta = cached.Count > 0 ? sum / cached.Count : 0f;
        timeTouchUpSeconds = timeElapsedSeconds;
    }

    /// <summary>
    /// Uses the offset's sign convention: a finger moving 10 left gives X = -10 and raises a
    /// horizontal offset by 10.
    /// </summary>
    private float AxisDelta(Vector2 touchDelta) => props.xScroll ? -touchDelta.X : touchDelta.Y;
}
