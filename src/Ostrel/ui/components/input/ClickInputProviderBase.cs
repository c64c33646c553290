/*
 * Turns polled device state into button events through one template. StartInputUpdates must run
 * first, because it fills the list of buttons that InputUpdate walks. InputUpdate then calls the
 * subclass's GetState three times, for presses, holds and releases, and indexes each answer by
 * virtual button. For each button handleClickEvents picks at most one action, and the matching
 * Send method emits it. The two timer tables carry held and repeat time from frame to frame, while
 * the three state maps are rebuilt on every poll.
 */
using Ostrel.Engine;
using Ostrel.Platform.Headset;

namespace Ostrel.UI.Components;

/// <summary>
/// A provider of button presses. Each frame it asks its device which virtual buttons went down, are held and came
/// up, and a shared state machine turns that into click-down, hold-repeat and click-up events.
/// </summary>
public abstract class ClickInputProviderBase : InputProviderBase
{
    /// <summary>
    /// The four query shapes let a subclass write its button mapping once in GetState; InputUpdate
    /// passes in the down, held or up version of each query.
    /// </summary>
    public delegate bool KeyInputFunc(KeyCode key);

    public delegate bool ControllerButtonInputFunc(HeadsetButton button, HeadsetController controller);

    public delegate bool ControllerTouchInputFunc(HeadsetTouch touch, HeadsetController controller);

    public delegate bool MouseInputFunc(MouseClickState.MouseButtons button);

    public enum ClickEventAction
    {
        NONE = 0,
        CLICK_DOWN = 1,
        CLICK_UP = 2,
        HOLD_REPEAT = 3,
    }

    /// <summary>Seconds per virtual button; reading a button not yet present stores and returns 0.</summary>
    public sealed class ClickHeldTime : Dictionary<VirtualButtons, float>
    {
        /// <summary>
        /// Hides the base indexer, which throws on a missing key. The hiding depends on the static
        /// type, so the tables must be passed as ClickHeldTime, not as Dictionary, to keep the
        /// default of 0.
        /// </summary>
        public new float this[VirtualButtons button]
        {
            get
            {
                if (!TryGetValue(button, out float seconds))
                {
                    Add(button, 0f);
                    seconds = 0f;
                }
                return seconds;
            }
            set => base[button] = value;
        }
    }

    public const float MINIMUM_HOLD_TIME = 0.8f;
    public const float HOLD_REPEAT_INTERVAL = 0.4f;

    protected static readonly KeyInputFunc KeyHeld = static key => EditorKeys.IsHeld(key);
    protected static readonly KeyInputFunc KeyDown = static key => EditorKeys.IsPressed(key);
    protected static readonly KeyInputFunc KeyUp = static key => EditorKeys.IsReleased(key);
    protected static readonly ControllerButtonInputFunc ButtonHeld = static (b, c) => InputWrapper.Get(b, c);
    protected static readonly ControllerButtonInputFunc ButtonDown = static (b, c) => InputWrapper.GetDown(b, c);
    protected static readonly ControllerButtonInputFunc ButtonUp = static (b, c) => InputWrapper.GetUp(b, c);
    protected static readonly ControllerTouchInputFunc TouchHeld = static (t, c) => InputWrapper.Get(t, c);
    protected static readonly ControllerTouchInputFunc TouchDown = static (t, c) => InputWrapper.GetDown(t, c);
    protected static readonly ControllerTouchInputFunc TouchUp = static (t, c) => InputWrapper.GetUp(t, c);
    /// <summary>
    /// None is ruled out before the cast, so the device is not queried for it; the cast needs the
    /// other MouseButtons values to match the engine's MouseButton numbers.
    /// </summary>
    protected static readonly MouseInputFunc MouseHeld = static b => b != MouseClickState.MouseButtons.None && Devices.Current.IsMouseButtonDown((MouseButton)b);
    protected static readonly MouseInputFunc MouseDown = static b => b != MouseClickState.MouseButtons.None && Devices.MouseButtonPressed((MouseButton)b);
    protected static readonly MouseInputFunc MouseUp = static b => b != MouseClickState.MouseButtons.None && Devices.MouseButtonReleased((MouseButton)b);

    protected readonly ClickHeldTime clickHeldTimer = new();
    protected readonly ClickHeldTime holdRepeatTimer = new();
    protected readonly Dictionary<VirtualButtons, IClickState> clickDowns = new();
    protected readonly Dictionary<VirtualButtons, IClickState> clicks = new();
    protected readonly Dictionary<VirtualButtons, IClickState> clickUps = new();
    protected VirtualButtons[] virtualButtons = [];
    protected IClickState? clickDown;
    protected IClickState? click;
    protected IClickState? clickUp;
    /// <summary>
    /// Reused by PollRows on each call, so a returned list is only valid until the next poll of the
    /// same provider.
    /// </summary>
    private readonly List<IClickState> rowStates = new();

    public virtual float MinimumHoldTime => MINIMUM_HOLD_TIME;

    public virtual float HoldRepeatInterval => HOLD_REPEAT_INTERVAL;

    /// <summary>The device's buttons in the requested state, or none when the device is not the active one or reports nothing.</summary>
    public abstract List<IClickState>? GetState(KeyInputFunc keyInputFunc, ControllerButtonInputFunc controllerButtonInputFunc,
        ControllerTouchInputFunc controllerTouchInputFunc, MouseInputFunc mouseInputFunc, VirtualStates state);

    public override void StartInputUpdates()
    {
        virtualButtons = Enum.GetValues<VirtualButtons>();
        // The order fixes the sequence of events within a frame: when several buttons act
        // together, the lower enum value is emitted first.
        Array.Sort(virtualButtons);
        IsActive = true;
    }

    public override void InputUpdate() => InputUpdate(Time.DeltaTime);

    /// <summary>The poll with an explicit frame time.</summary>
    internal void InputUpdate(float dt)
    {
        // Each answer must be copied into its map before the next GetState call, because a
        // provider using PollRows returns the same list each time.
        Fill(clickDowns, GetState(KeyDown, ButtonDown, TouchDown, MouseDown, VirtualStates.CLICK_DOWN));
        Fill(clicks, GetState(KeyHeld, ButtonHeld, TouchHeld, MouseHeld, VirtualStates.CLICK));
        Fill(clickUps, GetState(KeyUp, ButtonUp, TouchUp, MouseUp, VirtualStates.CLICK_UP));
        // With nothing pressed, held or released the walk is skipped and the timers keep their
        // values; the next press sets the held time back to 0.
        if (clickDowns.Count == 0 && clicks.Count == 0 && clickUps.Count == 0)
        {
            return;
        }
        foreach (VirtualButtons button in virtualButtons)
        {
            clickDown = clickDowns.GetValueOrDefault(button);
            click = clicks.GetValueOrDefault(button);
            clickUp = clickUps.GetValueOrDefault(button);
            switch (handleClickEvents(clickDown, click, clickUp, clickHeldTimer, holdRepeatTimer, MinimumHoldTime, HoldRepeatInterval, dt))
            {
                case ClickEventAction.HOLD_REPEAT:
                    // The null-forgiving marks hold because handleClickEvents returns each action
                    // only from the branch where that state was present and active.
                    SendHoldRepeat(click!);
                    break;
                case ClickEventAction.CLICK_UP:
                    // The held time is still that of the finished hold, since a release neither
                    // advances nor clears it.
                    SendClickUp(clickUp!, clickHeldTimer[clickUp!.Button]);
                    break;
                case ClickEventAction.CLICK_DOWN:
                    SendClickDown(clickDown!);
                    break;
            }
        }
        clickDown = click = clickUp = null;
    }

    /// <summary>
    /// One step of the click state machine for one button: a press wins over a hold, a hold over a release. A hold
    /// repeats first when the held time reaches the minimum and then each time another interval has passed.
    /// </summary>
    public static ClickEventAction handleClickEvents(IClickState? clickDown, IClickState? click, IClickState? clickUp,
        ClickHeldTime clickHeldTimer, ClickHeldTime holdRepeatTimer, float minimumHoldTime, float holdRepeatInterval, float dt)
    {
        if (clickDown is { IsActive: true })
        {
            // Restarts the count for this press. Held time left from the last one would otherwise
            // bring the first repeat too early and could turn a short click into a long press.
            clickHeldTimer[clickDown.Button] = 0f;
            return ClickEventAction.CLICK_DOWN;
        }
        if (click is { IsActive: true })
        {
            VirtualButtons button = click.Button;
            float before = clickHeldTimer[button];
            float after = before + dt;
            var result = ClickEventAction.NONE;
            if (after >= minimumHoldTime)
            {
                // True only on the frame that crosses the minimum. With a minimum of 0.8 and dt of
                // 0.25, held time runs 0.25, 0.5, 0.75, 1.0, and the first repeat comes at 1.0.
                if (before < minimumHoldTime)
                {
                    // Clears what an earlier hold may have left, so the first interval is counted
                    // from this repeat.
                    holdRepeatTimer[button] = 0f;
                    result = ClickEventAction.HOLD_REPEAT;
                }
                else
                {
                    float repeat = holdRepeatTimer[button];
                    // Continuing with dt 0.25 and an interval of 0.4, the repeat timer goes to
                    // 0.25, then 0.5 would pass the interval, so the second repeat comes at held
                    // time 1.5.
                    if (repeat < holdRepeatInterval && repeat + dt >= holdRepeatInterval)
                    {
                        // The overshoot is dropped, not carried over, so the real spacing is the
                        // interval rounded up to whole frames: 0.5 instead of 0.4 in a steady run
                        // at 0.25.
                        holdRepeatTimer[button] = 0f;
                        result = ClickEventAction.HOLD_REPEAT;
                    }
                    else
                    {
                        holdRepeatTimer[button] = repeat + dt;
                    }
                }
            }
            clickHeldTimer[button] = after;
            return result;
        }
        if (clickUp is { IsActive: true })
        {
            return ClickEventAction.CLICK_UP;
        }
        return ClickEventAction.NONE;
    }

    public virtual void SendClickDown(IClickState state) => EmitEvent(this, state);

    public virtual void SendHoldRepeat(IClickState state)
    {
        // The polled state arrives marked CLICK; it is relabelled in place before sending so that
        // listeners can tell a repeat from a plain hold.
        state.State = VirtualStates.HOLD_REPEAT;
        EmitEvent(this, state);
    }

    /// <summary>
    /// The parameter is the seconds held, and hides the timer table of the same name. The
    /// comparison is strict: at the default minimum, 0.75 stays a normal click and 1.0 becomes a
    /// long press, while exactly the minimum does not count although it already triggers a repeat.
    /// </summary>
    public virtual void SendClickUp(IClickState state, float clickHeldTimer)
    {
        if (clickHeldTimer > MinimumHoldTime)
        {
            state.IsLongPress = true;
        }
        EmitEvent(this, state);
    }

    /// <summary>
    /// The states of the table's rows read on the controller, or null when the provider's device is not the
    /// active one or no row answers. The list is the provider's own and is refilled on every call.
    /// </summary>
    private protected List<IClickState>? PollRows(ReadOnlySpan<ControllerRow> rows, bool isActiveDevice,
        HeadsetController controller, ControllerButtonInputFunc buttonFunc, ControllerTouchInputFunc touchFunc,
        VirtualStates state)
    {
        // Cleared before the device check, so states from the previous poll do not linger when the
        // device stops being the active one.
        rowStates.Clear();
        if (!isActiveDevice)
        {
            return null;
        }
        ControllerRow.Collect(rows, rowStates, buttonFunc, touchFunc, controller, SourceController, state);
        return rowStates.Count > 0 ? rowStates : null;
    }

    private static void Fill(Dictionary<VirtualButtons, IClickState> map, List<IClickState>? states)
    {
        map.Clear();
        if (states == null)
        {
            return;
        }
        foreach (IClickState state in states)
        {
            // When two rows map to the same virtual button, the later one replaces the earlier, so
            // a button has at most one state per phase.
            map[state.Button] = state;
        }
    }
}
