/*
 * Runs the real device providers against a simulated headset SDK: each test sets a frame of
 * buttons and touches, calls InputUpdate and looks at the click events collected. The tests cover
 * the headset touch pad, the tracked remotes and the gamepad, the rule that only the active
 * controller's provider emits, and the mapping of device to virtual buttons. The last test checks
 * how the factory creates and hands out providers. The SDK state is static and is reset around
 * each test, and a frame has to be set before the update that reads it.
 */
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Headset;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Components;

public sealed class InputProviderTests : IDisposable
{
    public InputProviderTests()
    {
        EngineRuntime.Reset(new ManualClock());
        HeadsetInput.Reset();
    }

    public void Dispose() => HeadsetInput.Reset();

    /// <summary>One SDK frame: the active controller and what it holds.</summary>
    private static void Frame(HeadsetController active, HeadsetButton buttons = HeadsetButton.None,
        HeadsetTouch touches = HeadsetTouch.None, HeadsetController? on = null)
    {
        // The frame is begun before the new state is set, so the SDK can tell a press or release
        // from a button that is merely held.
        HeadsetInput.BeginFrame();
        HeadsetInput.SetActiveController(active);
        // Both calls also run with None, so a Frame without buttons or touches releases whatever
        // that controller held before.
        HeadsetInput.SetButtons(on ?? active, buttons);
        HeadsetInput.SetTouches(on ?? active, touches);
    }

    private static (T Provider, List<RawInputClickEventArgs> Events) Started<T>() where T : ClickInputProviderBase, new()
    {
        var provider = new T();
        var events = new List<RawInputClickEventArgs>();
        // The handler is attached before the start, so no event can be missed. The list keeps the
        // event objects themselves, not copies of their values.
        provider.ClickEvent += (_, args) => events.Add(args);
        provider.StartInputUpdates();
        return (provider, events);
    }

    /// <summary>
    /// States are read when this is called, after the frames have run, and the type name shows
    /// whether a touch or a button caused the event.
    /// </summary>
    private static string Describe(IEnumerable<RawInputClickEventArgs> events) => string.Join(", ",
        events.Select(e => $"{e.ClickState!.State} {e.ClickState.Button} {e.ClickState.GetType().Name}"));

    [Fact]
    public void The_headset_touch_pad_selects_and_holds_but_its_release_is_no_click()
    {
        var (hmd, events) = Started<ShellVrHmdInputProvider>();
        Frame(HeadsetController.Touchpad, touches: HeadsetTouch.PrimaryTouchpad);
        hmd.InputUpdate(0.1f);
        // The same touch in a second frame is a hold, and its 0.8 s just reaches the minimum for a
        // repeat.
        Frame(HeadsetController.Touchpad, touches: HeadsetTouch.PrimaryTouchpad);
        hmd.InputUpdate(0.8f);
        // Lifting the finger ends the hold, but the expected text has no CLICK_UP for it.
        Frame(HeadsetController.Touchpad);
        hmd.InputUpdate(0.1f);
        Assert.Equal("CLICK_DOWN SELECT ControllerTouchClickState, HOLD_REPEAT SELECT ControllerTouchClickState", Describe(events));
        Assert.All(events, e => Assert.Equal(ControllerType.SHELL_VR_HMD, e.ControllerType));
        // The state keeps both views of the device: the SDK's controller and the provider's own
        // controller type.
        var state = (ControllerTouchClickState)events[0].ClickState!;
        Assert.Equal(HeadsetController.Touchpad, state.InputWrapperActiveController);
        Assert.Equal(ControllerType.SHELL_VR_HMD, state.ActiveController);
    }

    [Fact]
    public void On_the_headset_the_touch_wins_over_the_button_and_keeps_select_held()
    {
        var (hmd, events) = Started<ShellVrHmdInputProvider>();
        // Button One and the pad both mean SELECT, yet just one press comes out, and it is a touch
        // state.
        Frame(HeadsetController.Touchpad, HeadsetButton.One, HeadsetTouch.PrimaryTouchpad);
        hmd.InputUpdate(0.1f);
        // The button comes up while the pad is still touched: held, not released.
        Frame(HeadsetController.Touchpad, touches: HeadsetTouch.PrimaryTouchpad);
        hmd.InputUpdate(0.1f);
        // The pad is let go in the same frame in which Two goes down. Only the BACK press is
        // reported, as the end of a touch gives no event.
        Frame(HeadsetController.Touchpad, HeadsetButton.Two);
        hmd.InputUpdate(0.1f);
        Frame(HeadsetController.Touchpad);
        hmd.InputUpdate(0.1f);
        Assert.Equal("CLICK_DOWN SELECT ControllerTouchClickState, CLICK_DOWN BACK ControllerButtonClickState, " +
            "CLICK_UP BACK ControllerButtonClickState", Describe(events));
    }

    [Fact]
    public void Only_the_provider_of_the_active_controller_emits()
    {
        var (hmd, hmdEvents) = Started<ShellVrHmdInputProvider>();
        var (remote, remoteEvents) = Started<ShellVrControllerInputProvider>();
        var (pad, padEvents) = Started<GamepadInputProvider>();
        // All three providers are updated in each frame, so a silent one is silent by its own
        // check of the active controller, not because it was never asked.
        void Poll()
        {
            hmd.InputUpdate(0.1f);
            remote.InputUpdate(0.1f);
            pad.InputUpdate(0.1f);
        }

        // Every device holds its select button; only the active one's provider reports it.
        foreach (HeadsetController active in new[] { HeadsetController.RTrackedRemote, HeadsetController.Gamepad, HeadsetController.Touchpad })
        {
            // The frame is set by hand because Frame fills one controller only, while here three
            // devices must hold buttons at once.
            HeadsetInput.BeginFrame();
            HeadsetInput.SetActiveController(active);
            HeadsetInput.SetButtons(HeadsetController.RTrackedRemote, HeadsetButton.PrimaryIndexTrigger);
            HeadsetInput.SetButtons(HeadsetController.Gamepad, HeadsetButton.One);
            HeadsetInput.SetButtons(HeadsetController.Touchpad, HeadsetButton.One);
            Poll();
            // This releases the active device's button and completes its click, so each provider
            // ends with two events, a press and a release.
            Frame(active);
            Poll();
        }

        Assert.Equal("CLICK_DOWN SELECT ControllerButtonClickState, CLICK_UP SELECT ControllerButtonClickState", Describe(remoteEvents));
        Assert.Equal(2, padEvents.Count);
        Assert.Equal(2, hmdEvents.Count);
        Assert.Equal(ControllerType.SHELL_VR_CONTROLLER, remoteEvents[0].ControllerType);
        Assert.Equal(ControllerType.GAMEPAD, padEvents[0].ControllerType);
        Assert.Equal(HeadsetController.RTrackedRemote, ((ControllerButtonClickState)remoteEvents[0].ClickState!).InputWrapperActiveController);
    }

    /// <summary>
    /// The controller picks the provider under test as well as the device that holds the button.
    /// Several device buttons may share one meaning: on the gamepad, One and both index triggers
    /// select, and Right and DpadRight both go right.
    /// </summary>
    public static TheoryData<HeadsetController, HeadsetButton, VirtualButtons> MappingCases => new()
    {
        { HeadsetController.Gamepad, HeadsetButton.One, VirtualButtons.SELECT },
        { HeadsetController.Gamepad, HeadsetButton.PrimaryIndexTrigger, VirtualButtons.SELECT },
        { HeadsetController.Gamepad, HeadsetButton.SecondaryIndexTrigger, VirtualButtons.SELECT },
        { HeadsetController.Gamepad, HeadsetButton.Three, VirtualButtons.ALT_1 },
        { HeadsetController.Gamepad, HeadsetButton.Four, VirtualButtons.ALT_2 },
        { HeadsetController.Gamepad, HeadsetButton.Up, VirtualButtons.UP },
        { HeadsetController.Gamepad, HeadsetButton.DpadRight, VirtualButtons.RIGHT },
        { HeadsetController.Gamepad, HeadsetButton.Right, VirtualButtons.RIGHT },
        { HeadsetController.RTrackedRemote, HeadsetButton.PrimaryTouchpad, VirtualButtons.SELECT },
        { HeadsetController.LTrackedRemote, HeadsetButton.PrimaryIndexTrigger, VirtualButtons.SELECT },
        { HeadsetController.RTrackedRemote, HeadsetButton.Back, VirtualButtons.BACK },
        { HeadsetController.RTrackedRemote, HeadsetButton.DpadLeft, VirtualButtons.LEFT },
        { HeadsetController.Touchpad, HeadsetButton.Two, VirtualButtons.BACK },
        { HeadsetController.Touchpad, HeadsetButton.DpadDown, VirtualButtons.DOWN },
    };

    [Theory]
    [MemberData(nameof(MappingCases))]
    public void Device_buttons_map_to_virtual_buttons(HeadsetController active, HeadsetButton button, VirtualButtons expected)
    {
        // The left and the right tracked remote share one provider, reached through the default
        // branch.
        ClickInputProviderBase provider = active switch
        {
            HeadsetController.Gamepad => new GamepadInputProvider(),
            HeadsetController.Touchpad => new ShellVrHmdInputProvider(),
            _ => new ShellVrControllerInputProvider(),
        };
        var events = new List<RawInputClickEventArgs>();
        provider.ClickEvent += (_, args) => events.Add(args);
        provider.StartInputUpdates();
        Frame(active, button);
        provider.InputUpdate(0.1f);
        // Exactly one event is required, so a button that matched two mappings would fail here, as
        // would one that matched none.
        Assert.Equal(expected, Assert.Single(events).ClickState!.Button);
    }

    [Fact]
    public void The_factory_makes_every_provider_once_in_order_and_only_the_editor_one_is_off()
    {
        // The providers are expected in the order of their type names, and the enabled flags below
        // are compared by that same position.
        var factory = new InputFactory();
        List<InputProviderBase> providers = factory.GetAllItems<InputProviderBase>();
        Assert.Equal(
            [typeof(EditorInputProvider), typeof(GamepadInputProvider), typeof(GazeInputProvider),
                typeof(ShellVrControllerInputProvider), typeof(ShellVrHmdInputProvider)],
            providers.Select(p => p.GetType()));
        Assert.Equal([false, true, true, true, true], providers.Select(p => p.IsEnabled));
        // Enabled and active are separate: the factory starts nothing, so a provider is inactive
        // until StartInputUpdates is called.
        Assert.All(providers, p => Assert.False(p.IsActive));
        // Get hands out the instance that GetAllItems already made, so handlers attached through
        // either way end up on the same provider.
        Assert.Same(providers[1], factory.Get<GamepadInputProvider>());
        // The lookup goes by exact type: the abstract base finds nothing, although
        // GamepadInputProvider derives from it.
        Assert.Null(factory.Get<ClickInputProviderBase>());
        Assert.Same(InputFactory.Instance, Factory.GetFactory<InputFactory>());
    }
}
