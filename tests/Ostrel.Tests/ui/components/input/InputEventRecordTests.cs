/*
 * Checks the small records that carry input: which virtual buttons count as a click, how button
 * events wrap a raw click event, and what the click state constructors fill in. A button event
 * reads state and button through to the raw event it shares with others, but keeps its consumed
 * and prevent-global flags to itself. The tests therefore build two button events on one raw event
 * and change one side at a time.
 */
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Ostrel.Platform.Headset;

namespace Ostrel.Tests.UI.Components;

public class InputEventRecordTests
{
    /// <summary>
    /// Only listed buttons count as clicks. The bare numbers must give false like NONE or HOME, and
    /// must not throw.
    /// </summary>
    [Theory]
    [InlineData(VirtualButtons.SELECT, true)]
    [InlineData(VirtualButtons.BACK, true)]
    [InlineData(VirtualButtons.UP, true)]
    [InlineData(VirtualButtons.RIGHT, true)]
    [InlineData(VirtualButtons.NONE, false)]
    [InlineData(VirtualButtons.HOME, false)]
    [InlineData(VirtualButtons.ALT_1, false)]
    [InlineData(VirtualButtons.ALT_2, false)]
    [InlineData((VirtualButtons)10, false)]
    [InlineData((VirtualButtons)(-1), false)]
    public void Any_click_is_select_back_and_the_four_directions(VirtualButtons button, bool expected) =>
        Assert.Equal(expected, button.IsAnyClick());

    [Fact]
    public void Events_read_their_provider_and_raw_state_and_are_consumed_one_by_one()
    {
        // Without a provider the controller type reads NONE instead of failing; once a provider is
        // set, it is the type that provider reports.
        Assert.Equal(ControllerType.NONE, new RawInputClickEventArgs().ControllerType);
        var raw = new RawInputClickEventArgs
        {
            ClickState = new DefaultClickState(VirtualStates.CLICK, VirtualButtons.BACK, true, false),
            Provider = new ShellVrHmdInputProvider(),
        };
        Assert.Equal(ControllerType.SHELL_VR_HMD, raw.ControllerType);

        // One event gets an empty hit list and the other null; both must answer that nothing was
        // hit.
        var first = new ButtonEventArgs(new List<KlintUIElement>(), raw);
        var second = new ButtonEventArgs(null, raw);
        Assert.False(first.HasHitItems);
        Assert.False(second.HasHitItems);
        // The raw event has a provider, but the button event's own Provider does not read it
        // through and stays null.
        Assert.Null(first.Provider);
        first.ConsumeEvent();
        Assert.True(first.IsConsumed);
        Assert.False(second.IsConsumed);

        // A hold repeat is the held state turned in place: the event reads it through.
        raw.ClickState.State = VirtualStates.HOLD_REPEAT;
        Assert.Equal(VirtualStates.HOLD_REPEAT, second.State);
        Assert.Equal(VirtualButtons.BACK, second.Button);
        Assert.True(second.IsActive);

        second.PreventGlobal();
        // The flag is set on this wrapper only: the raw event, and so the other wrapper's source,
        // is untouched.
        Assert.True(second.ShouldPreventGlobal);
        Assert.False(raw.ShouldPreventGlobal);
    }

    [Fact]
    public void Click_state_constructors()
    {
        var empty = new MouseClickState();
        Assert.Equal(MouseClickState.MouseButtons.None, empty.MouseKeycode);
        // With no mouse button the key value is -1, which keeps it apart from a real button such
        // as Right with 1.
        Assert.Equal(-1, empty.MouseKeyValue);
        var right = new MouseClickState(VirtualStates.CLICK_DOWN, VirtualButtons.BACK, MouseClickState.MouseButtons.Right, true);
        Assert.Equal((1, 1), (right.MouseKeyValue, right.MouseEngineCode));
        // This constructor takes no long-press argument, so a new state starts as a short press.
        Assert.False(right.IsLongPress);
        var key = new KeyboardClickState(VirtualStates.CLICK, VirtualButtons.SELECT, KeyCode.Space, true);
        // The key is held as characters and has to be made into a string before it can be compared
        // with the key's name.
        Assert.Equal("Space", new string(key.KeyboardKey));
        Assert.Equal(KeyCode.None, new KeyboardClickState().KeyboardKeycode);
        var touch = new ControllerTouchClickState();
        Assert.Equal((HeadsetTouch.None, HeadsetController.None, ControllerType.NONE),
            (touch.InputWrapperButton, touch.InputWrapperActiveController, touch.ActiveController));
    }
}
