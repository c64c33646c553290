/*
 * Polls input in Update and drives a small state machine, touch open or closed, from one held flag
 * and one position. ReadInput takes that pair from the pad or, if the pad is not touched, from the
 * wheel; Update compares it with touching and calls TouchDown, TouchFrame or TouchUp. These share
 * current, the running state of the gesture, and cachedStates, its recent frames. Reset clears
 * both when a touch opens and after it closes, so neither carries over into the next gesture.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// Turns the active controller's touch pad into touch gestures (down, each frame, long touch, up) for the scroll engine
/// and the spinner's jiggle. On the desktop the mouse wheel over <see cref="wheelArea"/> acts as a short vertical swipe.
/// </summary>
public sealed class TouchController : Component
{
    public const float HMD_SENSITIVITY = 4f;
    public const float SCROLL_DEADZONE_TRAVEL = 0.15f;
    public const float LONG_TOUCH_THRESHOLD_SECONDS = 0.5f;
    /// <summary>Touch-pad travel of one wheel notch.</summary>
    public const float WHEEL_STEP = 0.1f;
    /// <summary>A wheel gesture ends after this long without a notch.</summary>
    public const float WHEEL_IDLE_SECONDS = 0.15f;

    /// <summary>
    /// Upper bound on cachedStates; zero or a negative number keeps the list empty.
    /// </summary>
    public int numStatesToCache = 5;
    public float longTouchThresholdSeconds = LONG_TOUCH_THRESHOLD_SECONDS;
    public bool enableOnModal;

    /// <summary>The rect the pointer must be over for the wheel to scroll; none disables the wheel.</summary>
    public RectTransform? wheelArea;
    /// <summary>The wheel moves the gesture along x (a horizontal list) instead of y.</summary>
    public bool wheelHorizontal;

    public Action<TouchState>? onTouchDown;
    public Action<TouchState>? onTouch;
    public Action<TouchState>? onLongTouch;
    public Action<TouchState, IReadOnlyList<TouchState>>? onTouchUp;

    private readonly List<TouchState> cachedStates = new();
    private TouchState current;
    private bool touching;
    private bool longTouchSent;
    private bool wheelGesture;
    private float wheelIdleSeconds;
    private Vector2 wheelPosition;

    public override int ExecutionOrder => -10;

    public bool IsTouching => touching;

    public IReadOnlyList<TouchState> CachedStates => cachedStates;

    protected override void Update()
    {
        // An active modal makes the input read as not held, so a touch already open ends through
        // TouchUp on this frame instead of hanging.
        bool ignored = !enableOnModal && KlintUIModalRouter.IsAnyModalActive();
        ReadInput(ignored, out bool held, out Vector2 position);
        if (held && !touching)
        {
            TouchDown(position);
        }
        else if (held)
        {
            TouchFrame(position);
        }
        else if (touching)
        {
            TouchUp();
        }
    }

    /// <summary>
    /// Closes an open touch so that listeners which saw onTouchDown also get onTouchUp, and drops
    /// the wheel gesture so it cannot resume when the component is enabled again.
    /// </summary>
    protected override void OnDisable()
    {
        if (touching) TouchUp();
        wheelGesture = false;
    }

    private void ReadInput(bool ignored, out bool held, out Vector2 position)
    {
        held = false;
        position = Vector2.Zero;
        if (ignored)
        {
            wheelGesture = false;
            return;
        }
        // The pad takes priority: touching it cancels a wheel gesture, and the wheel is read only
        // when the pad is free.
        if (InputWrapper.Get(HeadsetTouch.PrimaryTouchpad))
        {
            wheelGesture = false;
            held = true;
            position = InputWrapper.Get(HeadsetAxis2D.PrimaryTouchpad);
            if (InputWrapper.GetActiveController() == HeadsetController.Touchpad) position *= HMD_SENSITIVITY;
            return;
        }
        ReadWheel(ref held, ref position);
    }

    /// <summary>
    /// Turns separate notches into one continuous touch: each notch over the area moves
    /// wheelPosition and restarts the idle timer, and between notches the touch stays held at the
    /// same position. With frames of 0.1 s the timer reads 0.1, then 0.2, which passes 0.15 and
    /// releases the touch on the second frame without a notch. Notches outside the area count as
    /// idle time.
    /// </summary>
    private void ReadWheel(ref bool held, ref Vector2 position)
    {
        float notches = Devices.Current.MouseWheel.Y;
        if (notches != 0f && PointerIsOver(wheelArea))
        {
            if (!wheelGesture) wheelPosition = Vector2.Zero;
            wheelGesture = true;
            wheelIdleSeconds = 0f;
            float step = notches * WHEEL_STEP;
            // The wheel turned away from the viewer pulls the content up, like a swipe up on the pad.
            wheelPosition += wheelHorizontal ? new Vector2(-step, 0f) : new Vector2(0f, -step);
        }
        else if (wheelGesture)
        {
            wheelIdleSeconds += Time.DeltaTime;
            if (wheelIdleSeconds >= WHEEL_IDLE_SECONDS) wheelGesture = false;
        }
        if (wheelGesture)
        {
            held = true;
            position = wheelPosition;
        }
    }

    /// <summary>
    /// Intersects the mouse ray with the plane of the rect and checks that the hit lies between its
    /// edges. Corner 0 is the origin, corner 3 lies along x and corner 1 along y.
    /// </summary>
    private static bool PointerIsOver(RectTransform? area)
    {
        if (area is null || !EngineObject.IsAlive(area) || Camera.Main is not { } camera) return false;
        Span<Vector3> corners = stackalloc Vector3[4];
        area.GetWorldCorners(corners);
        Ray ray = camera.ScreenPointToRay(Devices.Current.MousePosition);
        Vector3 edgeX = corners[3] - corners[0];
        Vector3 edgeY = corners[1] - corners[0];
        Vector3 normal = Vector3.Cross(edgeY, edgeX);
        float facing = Vector3.Dot(normal, ray.Direction);
        // A ray parallel to the plane has no hit to compute. A rect with a zero-length edge also
        // stops here, because its normal is zero, so the divisions below never see a zero length.
        if (MathF.Abs(facing) < 1e-8f) return false;
        float distance = Vector3.Dot(normal, corners[0] - ray.Origin) / facing;
        // A hit at or behind the ray's origin does not count.
        if (distance <= 0f) return false;
        Vector3 local = ray.Origin + ray.Direction * distance - corners[0];
        // Projects the hit on the edge as a fraction of its length: for an edge of length 2 and a
        // hit 0.5 along it, 0.5 * 2 / 4 = 0.25.
        float u = Vector3.Dot(local, edgeX) / edgeX.LengthSquared();
        float v = Vector3.Dot(local, edgeY) / edgeY.LengthSquared();
        return u is >= 0f and <= 1f && v is >= 0f and <= 1f;
    }

    private void TouchDown(Vector2 position)
    {
        // Reset also clears touching, so it has to run before the flag is set.
        Reset();
        touching = true;
        current.startPosition = position;
        current.prevPosition = position;
        current.currPosition = position;
        onTouchDown?.Invoke(current);
    }

    private void TouchFrame(Vector2 position)
    {
        current.prevPosition = current.currPosition;
        current.currPosition = position;
        current.delta = position - current.prevPosition;
        current.travel = position - current.startPosition;
        // The direction is decided once and then kept until the touch ends. X is tested first, so
        // a travel of (0.2, 0.3) locks HORIZONTAL although y moved further.
        if (current.preferredDirection == ScrollDirection.NONE)
        {
            if (MathF.Abs(current.travel.X) >= SCROLL_DEADZONE_TRAVEL) current.preferredDirection = ScrollDirection.HORIZONTAL;
            else if (MathF.Abs(current.travel.Y) >= SCROLL_DEADZONE_TRAVEL) current.preferredDirection = ScrollDirection.VERTICAL;
        }
        current.timeElapsedSeconds += Time.DeltaTime;
        // TouchState is a struct, so the list holds a snapshot of this frame; the oldest entries
        // are dropped first.
        cachedStates.Add(current);
        while (cachedStates.Count > Math.Max(0, numStatesToCache)) cachedStates.RemoveAt(0);
        onTouch?.Invoke(current);
        // Fires at most once per touch, on elapsed time alone, however far the finger has moved.
        if (!longTouchSent && current.timeElapsedSeconds >= longTouchThresholdSeconds)
        {
            longTouchSent = true;
            onLongTouch?.Invoke(current);
        }
    }

    private void TouchUp()
    {
        // The closing state keeps travel, time and direction, but has no movement of its own.
        TouchState final = current;
        final.prevPosition = current.currPosition;
        final.delta = Vector2.Zero;
        // Copied because Reset empties cachedStates, while a listener may keep the list it was
        // given.
        var states = cachedStates.ToArray();
        // Cleared before the event, so listeners read IsTouching as false and a listener that
        // disables this component does not trigger a second TouchUp from OnDisable.
        touching = false;
        onTouchUp?.Invoke(final, states);
        Reset();
    }

    private void Reset()
    {
        touching = false;
        longTouchSent = false;
        cachedStates.Clear();
        current = new TouchState { preferredDirection = ScrollDirection.NONE };
    }
}
