/*
 * Drives the click state machine of the input provider base class with scripted frames and
 * compares the events it emits. A frame string is parsed into the Down, Held and Up sets of a
 * scripted provider; InputUpdate then asks that provider for its states through GetState and
 * raises ClickEvent. Further tests call the static decision method with timers of their own, and
 * check how handlers are added, removed and called. Sets left unchanged between updates repeat the
 * same input in the next frame.
 */
using System.Globalization;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

/// <summary>
/// Each case is a run of frames. A frame lists tokens: "+S" pressed this frame (and held), "S" held, "-S" released,
/// "+-S" pressed and released in the same frame; "@0.5" sets the frame's time (0.1 s unless given); "R" resets the
/// provider and starts it again before the frame. Buttons: S select, B back, U up.
/// </summary>
public class ClickStateMachineTests
{
    private sealed class ScriptedProvider : ClickInputProviderBase
    {
        /// <summary>
        /// One list is refilled on each GetState call, so a result is good only until the next
        /// call.
        /// </summary>
        private readonly List<IClickState> states = new();
        public readonly HashSet<VirtualButtons> Down = new(), Held = new(), Up = new();
        // Listed in this order so that the ascending-button order of the events is not an accident of the script.
        public readonly List<VirtualButtons> Order = new();

        public override ControllerType SourceController => ControllerType.SHELL_VR_CONTROLLER;

        public override List<IClickState>? GetState(KeyInputFunc keyInputFunc, ControllerButtonInputFunc controllerButtonInputFunc,
            ControllerTouchInputFunc controllerTouchInputFunc, MouseInputFunc mouseInputFunc, VirtualStates state)
        {
            states.Clear();
            // Any state other than CLICK_DOWN and CLICK is answered from the Up set.
            HashSet<VirtualButtons> set = state switch
            {
                VirtualStates.CLICK_DOWN => Down,
                VirtualStates.CLICK => Held,
                _ => Up,
            };
            foreach (VirtualButtons button in Order)
            {
                if (set.Contains(button)) states.Add(new DefaultClickState(state, button, true, false));
            }
            // No match is reported as null, not as an empty list, so the base class meets the null
            // case in idle frames.
            return states.Count > 0 ? states : null;
        }
    }

    /// <summary>
    /// The times pin the limits. Held time starts at zero in the press frame, so one further frame
    /// of 0.8 s is exactly the minimum: it repeats, but the release is long only beyond it. With
    /// 0.3 s frames the repeats fall at 0.9, 1.5 and 2.1 s: 0.3 s after a repeat is too soon, 0.6 s
    /// is enough, and time left over is not carried on. After a reset, 0.5 + 0.5 = 1.0 s still
    /// counts as one hold. A release in the same frame as its press is dropped and brings no later
    /// CLICK_UP.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        { "press and release", "+S | -S", "CLICK_DOWN SELECT, CLICK_UP SELECT" },
        { "pressed and released in one frame", "+-S | ", "CLICK_DOWN SELECT" },
        { "nothing down", " | | ", "" },
        { "held exactly the minimum", "+S | S@0.8 | -S", "CLICK_DOWN SELECT, HOLD_REPEAT SELECT, CLICK_UP SELECT" },
        { "held a frame longer", "+S | S@0.8 | S | -S", "CLICK_DOWN SELECT, HOLD_REPEAT SELECT, CLICK_UP SELECT long" },
        {
            "repeats every interval after the first", "+S | S@0.3 | S@0.3 | S@0.3 | S@0.3 | S@0.3 | S@0.3 | S@0.3 | -S",
            "CLICK_DOWN SELECT, HOLD_REPEAT SELECT, HOLD_REPEAT SELECT, HOLD_REPEAT SELECT, CLICK_UP SELECT long"
        },
        { "a long frame repeats once", "+S | S@0.9 | S@1.5 | S@0.1", "CLICK_DOWN SELECT, HOLD_REPEAT SELECT, HOLD_REPEAT SELECT" },
        { "two buttons down together, lower first", "+B +S | -B -S", "CLICK_DOWN SELECT, CLICK_DOWN BACK, CLICK_UP SELECT, CLICK_UP BACK" },
        { "a press wins over a release", "+S | +S -S", "CLICK_DOWN SELECT, CLICK_DOWN SELECT" },
        { "a new press restarts the held time", "+S | S@0.7 | -S | +S | S@0.7 | -S", "CLICK_DOWN SELECT, CLICK_UP SELECT, CLICK_DOWN SELECT, CLICK_UP SELECT" },
        { "timers survive a reset", "+S | S@0.5 | R S@0.5 | -S", "CLICK_DOWN SELECT, HOLD_REPEAT SELECT, CLICK_UP SELECT long" },
        { "held without a press first", "U@0.9 | -U", "HOLD_REPEAT UP, CLICK_UP UP long" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Input_sequences_emit_these_events(string name, string frames, string expected)
    {
        // The name only labels the case in the test results; the discard marks it as unused on
        // purpose.
        _ = name;
        var provider = new ScriptedProvider();
        var emitted = new List<string>();
        // Each event is turned into text at once, since a state object may be changed after it was
        // emitted.
        provider.ClickEvent += (sender, args) =>
        {
            Assert.Same(provider, sender);
            Assert.Same(provider, args.Provider);
            IClickState s = args.ClickState!;
            emitted.Add($"{s.State} {s.Button}{(s.IsLongPress ? " long" : "")}");
        };
        provider.StartInputUpdates();

        // Empty parts are kept, as a part without tokens is a frame with no button: two bars with
        // blanks around them make three idle frames.
        foreach (string frame in frames.Split('|'))
        {
            // The sets describe one frame only, so whatever is not listed again counts as neither
            // pressed, held nor released.
            provider.Down.Clear();
            provider.Held.Clear();
            provider.Up.Clear();
            provider.Order.Clear();
            float dt = 0.1f;
            foreach (string token in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (token == "R")
                {
                    // A reset provider has to be started again before it takes updates. The sets
                    // were emptied above, so the tokens after R still belong to this frame.
                    provider.Reset();
                    provider.StartInputUpdates();
                    continue;
                }
                string body = token;
                int at = body.IndexOf('@');
                if (at >= 0)
                {
                    // The invariant culture reads the point as the decimal sign on machines with
                    // other regional settings too.
                    dt = float.Parse(body[(at + 1)..], CultureInfo.InvariantCulture);
                    body = body[..at];
                }
                bool down = body.StartsWith('+');
                bool up = body.Contains('-');
                // The button is the last character, behind any signs; a letter other than S or B
                // counts as U.
                VirtualButtons button = body[^1] switch
                {
                    'S' => VirtualButtons.SELECT,
                    'B' => VirtualButtons.BACK,
                    _ => VirtualButtons.UP,
                };
                // Tokens +S and -S in one frame list the button twice and put it in all three
                // sets, which is how the script sets a press against a release.
                provider.Order.Add(button);
                if (down) provider.Down.Add(button);
                if (up) provider.Up.Add(button);
                // A plus also means held, but a minus rules it out: +-S is down and up without
                // ever being held.
                if (!up) provider.Held.Add(button);
            }
            provider.InputUpdate(dt);
        }

        Assert.Equal(expected, string.Join(", ", emitted));
    }

    [Fact]
    public void A_frame_without_any_button_changes_no_timer()
    {
        var heldTimer = new ClickInputProviderBase.ClickHeldTime();
        var repeatTimer = new ClickInputProviderBase.ClickHeldTime();
        var held = new DefaultClickState(VirtualStates.CLICK, VirtualButtons.SELECT, true, false);
        // 0.5 s stays under the 0.8 s minimum, so nothing is emitted, yet the time is added to the
        // held timer, from which the next checks start.
        Assert.Equal(ClickInputProviderBase.ClickEventAction.NONE,
            ClickInputProviderBase.handleClickEvents(null, held, null, heldTimer, repeatTimer, 0.8f, 0.4f, 0.5f));
        Assert.Equal(0.5f, heldTimer[VirtualButtons.SELECT]);
        // With no state at all the timer keeps its 0.5: it is neither advanced nor cleared.
        Assert.Equal(ClickInputProviderBase.ClickEventAction.NONE,
            ClickInputProviderBase.handleClickEvents(null, null, null, heldTimer, repeatTimer, 0.8f, 0.4f, 0.5f));
        Assert.Equal(0.5f, heldTimer[VirtualButtons.SELECT]);
        // An inactive state counts as absent.
        var inactiveDown = new DefaultClickState(VirtualStates.CLICK_DOWN, VirtualButtons.SELECT, false, false);
        Assert.Equal(ClickInputProviderBase.ClickEventAction.NONE,
            ClickInputProviderBase.handleClickEvents(inactiveDown, null, null, heldTimer, repeatTimer, 0.8f, 0.4f, 0.5f));
        // BACK took no part in the calls above, yet its entry exists and reads zero, so a timer
        // can be read without a press first.
        Assert.Equal(0f, repeatTimer[VirtualButtons.BACK]);
        Assert.True(repeatTimer.ContainsKey(VirtualButtons.BACK));
    }

    [Fact]
    public void Subscribers_are_called_in_order_and_can_leave()
    {
        var provider = new ScriptedProvider();
        var calls = new List<int>();
        ClickInputProviderBase.InputProviderClickEventHandler first = (_, _) => calls.Add(1);
        ClickInputProviderBase.InputProviderClickEventHandler second = (_, _) => calls.Add(2);
        provider.ClickEvent += first;
        provider.ClickEvent += second;
        provider.StartInputUpdates();
        provider.Order.Add(VirtualButtons.SELECT);
        provider.Down.Add(VirtualButtons.SELECT);
        provider.InputUpdate(0.1f);
        provider.ClickEvent -= first;
        // SELECT is still in the Down set, so this update emits a second press, which reaches only
        // the handler that stayed.
        provider.InputUpdate(0.1f);
        Assert.Equal([1, 2, 2], calls);

        // Many threads subscribing at once lose nobody.
        var racing = new ScriptedProvider();
        int count = 0;
        // If adding a handler were a plain read and write, parallel additions would overwrite each
        // other and the count would end below 200.
        Parallel.For(0, 200, _ => racing.ClickEvent += (_, _) => Interlocked.Increment(ref count));
        // The event is raised directly, so the provider needs neither starting nor a scripted
        // frame.
        racing.EmitEvent(racing, new DefaultClickState());
        Assert.Equal(200, count);
    }
}
