using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Headset;

namespace Ostrel.Tests.Platform;

public sealed class DesktopHeadsetFeedTests : IDisposable
{
    private readonly ScriptedDeviceSource source = new();
    private readonly ManualClock clock = new();
    private readonly DesktopHeadsetFeed feed;
    private readonly HeadsetCameraRig rig;

    public DesktopHeadsetFeedTests()
    {
        EngineRuntime.Reset(clock);
        Devices.Reset();
        HeadsetPresence.Reset();
        Devices.Source = source;
        EngineRuntime.EarlyFrameHooks.Add(Devices.Update);
        feed = DesktopHeadsetFeed.Install();
        rig = new SceneNode("CameraRig").AddComponent<HeadsetCameraRig>();
        // The cursor starts at the exact centre of a 1280 by 720 window, so the pointer ray runs
        // straight ahead until a test moves it.
        source.State.ScreenWidth = 1280;
        source.State.ScreenHeight = 720;
        source.State.MousePosition = new Vector2(640, 360);
        source.State.MouseInWindow = true;
    }

    /// <summary>
    /// xUnit calls this after each test, so the installed feed and its static input state do not
    /// leak into the next one.
    /// </summary>
    public void Dispose()
    {
        DesktopHeadsetFeed.Uninstall();
        HeadsetInput.Reset();
        HeadsetPresence.Reset();
        Devices.Reset();
    }

    /// <summary>
    /// Each row gives a mode, an input in the form that Set parses, the controller that should
    /// report it and the full set of button bits expected. Two rows expect two bits at once: the
    /// gamepad's left D-pad gives DpadLeft and Left, and a full LeftY gives PrimaryThumbstickUp and
    /// Up.
    /// </summary>
    public static TheoryData<DesktopHeadsetMode, string, HeadsetController, HeadsetButton> ButtonCases => new()
    {
        { DesktopHeadsetMode.Remote, "mouse:Left", HeadsetController.RTrackedRemote, HeadsetButton.PrimaryIndexTrigger },
        { DesktopHeadsetMode.Remote, "mouse:Right", HeadsetController.RTrackedRemote, HeadsetButton.Back },
        { DesktopHeadsetMode.Remote, "key:Backspace", HeadsetController.RTrackedRemote, HeadsetButton.Back },
        { DesktopHeadsetMode.Remote, "key:Up", HeadsetController.RTrackedRemote, HeadsetButton.DpadUp },
        { DesktopHeadsetMode.Remote, "key:Right", HeadsetController.RTrackedRemote, HeadsetButton.DpadRight },
        { DesktopHeadsetMode.Headset, "mouse:Left", HeadsetController.Touchpad, HeadsetButton.One },
        { DesktopHeadsetMode.Headset, "key:Enter", HeadsetController.Touchpad, HeadsetButton.One },
        { DesktopHeadsetMode.Headset, "key:Backspace", HeadsetController.Touchpad, HeadsetButton.Two },
        { DesktopHeadsetMode.Headset, "key:Down", HeadsetController.Touchpad, HeadsetButton.DpadDown },
        { DesktopHeadsetMode.Gamepad, "pad:A", HeadsetController.Gamepad, HeadsetButton.One },
        { DesktopHeadsetMode.Gamepad, "pad:B", HeadsetController.Gamepad, HeadsetButton.Two },
        { DesktopHeadsetMode.Gamepad, "pad:Y", HeadsetController.Gamepad, HeadsetButton.Four },
        { DesktopHeadsetMode.Gamepad, "pad:RightShoulder", HeadsetController.Gamepad, HeadsetButton.SecondaryShoulder },
        { DesktopHeadsetMode.Gamepad, "pad:DPadLeft", HeadsetController.Gamepad, HeadsetButton.DpadLeft | HeadsetButton.Left },
        { DesktopHeadsetMode.Gamepad, "axis:RightTrigger", HeadsetController.Gamepad, HeadsetButton.SecondaryIndexTrigger },
        { DesktopHeadsetMode.Gamepad, "axis:LeftY", HeadsetController.Gamepad, HeadsetButton.PrimaryThumbstickUp | HeadsetButton.Up },
    };

    /// <summary>
    /// Follows one input through four frames after a settling frame: pressed, still held, released
    /// and idle. Get holds for the first two, GetDown just for the first and GetUp just for the
    /// third.
    /// </summary>
    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void Each_mode_maps_its_device_input_to_held_pressed_and_released_for_one_frame(
        DesktopHeadsetMode mode, string input, HeadsetController controller, HeadsetButton expected)
    {
        // Gamepad rows start from the Remote preference, so reaching Gamepad mode must come from
        // the pad input itself. The pad is connected for every row, so its mere presence must not
        // take over the other modes.
        feed.PreferredMode = mode == DesktopHeadsetMode.Gamepad ? DesktopHeadsetMode.Remote : mode;
        source.State.Gamepad(0).Connected = true;
        EngineRuntime.Step();

        Set(input, true);
        EngineRuntime.Step();
        Assert.Equal(mode, feed.Mode);
        Assert.Equal(controller, HeadsetInput.GetActiveController());
        Assert.True(HeadsetInput.Get(expected, controller));
        Assert.True(HeadsetInput.GetDown(expected, HeadsetController.Active));
        Assert.False(HeadsetInput.GetUp(expected, controller));
        Assert.True(HeadsetInput.Get(expected, HeadsetController.All));
        // Exactly the expected bits are held on that controller, and nothing on any other one.
        Assert.False(HeadsetInput.Get(HeadsetButton.Any & ~expected, controller));
        // Active stands for whichever controller is in use, so it is masked out together with that
        // controller; otherwise the expected button would be found through it.
        Assert.False(HeadsetInput.Get(HeadsetButton.Any, HeadsetController.All & ~controller & ~HeadsetController.Active));

        EngineRuntime.Step();
        Assert.True(HeadsetInput.Get(expected, controller));
        Assert.False(HeadsetInput.GetDown(expected, controller));

        Set(input, false);
        EngineRuntime.Step();
        Assert.False(HeadsetInput.Get(expected, controller));
        Assert.True(HeadsetInput.GetUp(expected, controller));

        EngineRuntime.Step();
        Assert.False(HeadsetInput.GetUp(expected, controller));
    }

    [Fact]
    public void Remote_points_the_right_hand_from_its_rest_at_what_the_cursor_shows()
    {
        EngineRuntime.Step();
        Assert.Equal(HeadsetController.RTrackedRemote, HeadsetInput.GetActiveController());
        Assert.True(Vector3.Distance(rig.RightHandAnchor.Position, rig.CenterEyeAnchor.Position + DesktopHeadsetFeed.RightHandRestOffset) < 1e-5f);
        // With nothing in the way, the target lies PointerMissDistance along the cursor's ray from
        // the eye. The hand rests away from the eye, so its direction to that point is compared,
        // not the ray's own direction.
        AssertAimsAt(rig.CenterEyeAnchor.Position + Vector3.UnitZ * DesktopHeadsetFeed.PointerMissDistance);

        // x = 1280 is the right edge of the window, which is viewport point (1, 0.5).
        source.State.MousePosition = new Vector2(1280, 360);
        EngineRuntime.Step();
        Ray expected = rig.CenterEyeCamera.ViewportPointToRay(new Vector2(1f, 0.5f));
        AssertAimsAt(expected.Origin + expected.Direction * DesktopHeadsetFeed.PointerMissDistance);
        Assert.True(rig.RightHandAnchor.Forward.X > 0.3f);

        var wall = new SceneNode("wall");
        // The wall is 0.1 thick and centred at z = 1, so its near face is at 1 - 0.05 = 0.95, the
        // point the hand must aim at instead of the far miss point.
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0.1f);
        wall.Transform.Position = new Vector3(0f, 0f, 1f);
        source.State.MousePosition = new Vector2(640, 360);
        EngineRuntime.Step();
        AssertAimsAt(new Vector3(0f, 0f, 0.95f));
        EngineRuntime.Destroy(wall);

        // Mouse y counts down from the top of the window, so y = 0 must tilt the hand upwards.
        source.State.MousePosition = new Vector2(640, 0);
        EngineRuntime.Step();
        Assert.True(rig.RightHandAnchor.Forward.Y > 0.2f);
    }

    [Fact]
    public void Middle_drag_on_the_remote_is_a_touch_pad_swipe()
    {
        source.State.SetMouseButton(MouseButton.Middle, true);
        // A full axis unit is 150 pixels and y is flipped: 75 / 150 gives 0.5 and -30 gives +0.2.
        source.State.MouseDelta = new Vector2(75, -30);
        EngineRuntime.Step();
        Assert.True(HeadsetInput.Get(HeadsetTouch.PrimaryTouchpad, HeadsetController.RTrackedRemote));
        Assert.True(HeadsetInput.GetDown(HeadsetTouch.PrimaryTouchpad, HeadsetController.Active));
        // A drag is a touch without a click, so the touchpad button must stay up.
        Assert.False(HeadsetInput.Get(HeadsetButton.PrimaryTouchpad, HeadsetController.Active));
        Vector2 axis = HeadsetInput.Get(HeadsetAxis2D.PrimaryTouchpad, HeadsetController.Active);
        Assert.Equal(0.5f, axis.X, 3);
        Assert.Equal(0.2f, axis.Y, 3);

        // 300 pixels are twice the full scale, so this checks that the axis is held to length 1.
        source.State.MouseDelta = new Vector2(300, 0);
        EngineRuntime.Step();
        Assert.Equal(1f, HeadsetInput.Get(HeadsetAxis2D.Any, HeadsetController.Active).Length(), 3);

        source.State.SetMouseButton(MouseButton.Middle, false);
        EngineRuntime.Step();
        Assert.True(HeadsetInput.GetUp(HeadsetTouch.PrimaryTouchpad, HeadsetController.Active));
        Assert.Equal(Vector2.Zero, HeadsetInput.Get(HeadsetAxis2D.PrimaryTouchpad, HeadsetController.Active));
    }

    /// <summary>
    /// Covers the two ways to turn the head, a right drag and a captured cursor, and the touch made
    /// with the space bar.
    /// </summary>
    [Fact]
    public void Headset_mode_gazes_with_the_head_turned_by_right_drag_or_captured_cursor_and_space_touches()
    {
        source.State.SetKey(Key.F7, true);
        EngineRuntime.Step();
        source.State.SetKey(Key.F7, false);
        Assert.Equal(DesktopHeadsetMode.Headset, feed.Mode);
        Assert.Equal(HeadsetController.Touchpad, HeadsetInput.GetActiveController());

        // Without the right button or a captured cursor, mouse movement leaves the head still.
        source.State.MouseDelta = new Vector2(100, 0);
        EngineRuntime.Step();
        Assert.Equal(0f, feed.HeadYaw);

        source.State.SetMouseButton(MouseButton.Right, true);
        // The head turns 0.2 degrees per pixel, so 100 gives a yaw of 20 and -50 a pitch of -10.
        // Negative pitch looks up, which is why forward.Y must be positive below.
        source.State.MouseDelta = new Vector2(100, -50);
        EngineRuntime.Step();
        Assert.Equal(20f, feed.HeadYaw, 3);
        Assert.Equal(-10f, feed.HeadPitch, 3);
        // The right button means Back on the remote, but here it turns the head and must press
        // nothing.
        Assert.False(HeadsetInput.Get(HeadsetButton.Any, HeadsetController.All));
        Vector3 forward = rig.CenterEyeAnchor.Forward;
        Assert.True(forward.X > 0.3f && forward.Y > 0.1f);
        source.State.SetMouseButton(MouseButton.Right, false);

        source.State.SetKey(Key.Tab, true);
        EngineRuntime.Step();
        Assert.True(Devices.CursorCaptured);
        source.State.SetKey(Key.Tab, false);
        // Moving back 100 pixels takes off the 20 degrees from the drag. A yaw of exactly 0 also
        // shows that the frame which captured the cursor added no turn.
        source.State.MouseDelta = new Vector2(-100, 0);
        source.State.SetKey(Key.Space, true);
        EngineRuntime.Step();
        Assert.Equal(0f, feed.HeadYaw, 3);
        Assert.True(HeadsetInput.Get(HeadsetTouch.PrimaryTouchpad, HeadsetController.Touchpad));
    }

    [Fact]
    public void Gamepad_input_takes_over_turns_the_head_and_desktop_input_hands_back()
    {
        // The pad sits in slot 1, not 0, so the feed must look beyond the first slot.
        GamepadState pad = source.State.Gamepad(1);
        pad.Connected = true;
        EngineRuntime.Step();
        Assert.Equal(DesktopHeadsetMode.Remote, feed.Mode);

        pad.SetAxis(GamepadAxis.RightX, 1f);
        // The stick turns the head over time, so the clock is moved on to give the frame an
        // interval to turn in.
        clock.Advance(0.5);
        EngineRuntime.Step();
        Assert.Equal(DesktopHeadsetMode.Gamepad, feed.Mode);
        Assert.Equal(HeadsetController.Gamepad, HeadsetInput.GetActiveController());
        Assert.True(feed.HeadYaw > 0f);
        Assert.Equal(new Vector2(1f, 0f), HeadsetInput.Get(HeadsetAxis2D.SecondaryThumbstick, HeadsetController.Gamepad));
        Assert.True(HeadsetInput.Get(HeadsetButton.SecondaryThumbstickRight, HeadsetController.Gamepad));

        // Letting go of the stick is not enough to leave Gamepad mode; the small mouse movement
        // below is what hands control back.
        pad.SetAxis(GamepadAxis.RightX, 0f);
        EngineRuntime.Step();
        Assert.Equal(DesktopHeadsetMode.Gamepad, feed.Mode);
        source.State.MouseDelta = new Vector2(3, 0);
        EngineRuntime.Step();
        Assert.Equal(DesktopHeadsetMode.Remote, feed.Mode);
        Assert.Equal(HeadsetController.RTrackedRemote, HeadsetInput.GetActiveController());
    }

    [Fact]
    public void F8_takes_the_headset_off_and_puts_it_on_with_one_event_each()
    {
        var events = new List<string>();
        HeadsetPresence.HmdMounted += () => events.Add("mounted");
        HeadsetPresence.HmdUnmounted += () => events.Add("unmounted");
        Assert.True(HeadsetPresence.IsUserPresent);

        source.State.SetKey(Key.F8, true);
        // F8 stays down for two frames and must toggle once, so the change belongs to the press,
        // not to the key being held.
        EngineRuntime.Step();
        EngineRuntime.Step();
        Assert.False(HeadsetPresence.IsUserPresent);
        source.State.SetKey(Key.F8, false);
        EngineRuntime.Step();
        source.State.SetKey(Key.F8, true);
        EngineRuntime.Step();
        Assert.True(HeadsetPresence.IsUserPresent);
        Assert.Equal(["unmounted", "mounted"], events);
    }

    [Fact]
    public void Offers_display_frequencies_and_refuses_others()
    {
        Assert.Contains(72f, HeadsetDevice.DisplayFrequenciesAvailable);
        HeadsetDevice.DisplayFrequency = 72f;
        Assert.Equal(72f, HeadsetDevice.DisplayFrequency);
        // A frequency that is not on offer is ignored without an exception, and the earlier value
        // stays.
        HeadsetDevice.DisplayFrequency = 144f;
        Assert.Equal(72f, HeadsetDevice.DisplayFrequency);
    }

    /// <summary>
    /// Walks through posing in one run, so later steps start from the offsets that earlier ones
    /// left behind. Each key is let go in the scripted state before the next input is tried.
    /// </summary>
    [Fact]
    public void F6_posing_moves_the_hands_with_the_mouse_and_the_head_with_keys_within_reach_and_R_resets()
    {
        source.State.SetKey(Key.F6, true);
        EngineRuntime.Step();
        source.State.SetKey(Key.F6, false);
        Assert.True(feed.Posing);
        Vector3 rest = rig.RightHandAnchor.Position;

        // Posing moves the hand 0.002 units per pixel with y flipped, so -100 pixels raise it by
        // 0.2. The head must not turn, since the mouse now belongs to the hand.
        source.State.MouseDelta = new Vector2(0f, -100f);
        EngineRuntime.Step();
        Assert.Equal(rest.Y + 0.2f, rig.RightHandAnchor.Position.Y, 4);
        Assert.Equal(0f, feed.HeadYaw);

        // Holding left Shift passes the mouse to the left hand: -50 pixels shift it by -0.1 from
        // its rest.
        source.State.SetKey(Key.LeftShift, true);
        source.State.MouseDelta = new Vector2(-50f, 0f);
        EngineRuntime.Step();
        source.State.SetKey(Key.LeftShift, false);
        Assert.Equal(DesktopHeadsetFeed.LeftHandRestOffset.X - 0.1f, feed.LeftHandOffset.X, 4);

        source.State.MouseDelta = Vector2.Zero;
        // The wheel value is far larger than the reach allows, so the offset has to be cut to
        // PoseHandReach; the small tolerance covers float rounding.
        source.State.MouseWheel = new Vector2(0f, 100f);
        EngineRuntime.Step();
        source.State.MouseWheel = Vector2.Zero;
        Assert.True(feed.RightHandOffset.Length() <= DesktopHeadsetFeed.PoseHandReach + 1e-5f);

        source.State.SetKey(Key.W, true);
        // 100 frames of 0.05 seconds hold W for 5 seconds, long enough to run into the limit, so
        // the head must stop at PoseHeadReach.
        for (int i = 0; i < 100; i++)
        {
            clock.Advance(0.05);
            EngineRuntime.Step();
        }

        source.State.SetKey(Key.W, false);
        Assert.Equal(DesktopHeadsetFeed.PoseHeadReach, feed.HeadOffset.Z, 4);
        Assert.Equal(DesktopHeadsetFeed.PoseHeadReach, rig.CenterEyeAnchor.Position.Z, 4);

        // R must bring back both the hand and the head, each of which was moved above.
        source.State.SetKey(Key.R, true);
        EngineRuntime.Step();
        source.State.SetKey(Key.R, false);
        Assert.Equal(DesktopHeadsetFeed.RightHandRestOffset, feed.RightHandOffset);
        Assert.Equal(Vector3.Zero, feed.HeadOffset);
    }

    /// <summary>
    /// Compares directions, not points: a dot product above 0.9999 between unit vectors means the
    /// hand is within about 0.8 degrees of the target.
    /// </summary>
    private void AssertAimsAt(Vector3 point)
    {
        Vector3 expected = Vector3.Normalize(point - rig.RightHandAnchor.Position);
        Assert.True(Vector3.Dot(rig.RightHandAnchor.Forward, expected) > 0.9999f, $"aims {rig.RightHandAnchor.Forward}, not {expected}");
    }

    /// <summary>
    /// Splits an input such as "mouse:Left" into a device and an enum member name and sets it in
    /// the scripted state. Pad input goes to slot 0, and an axis has no button state, so down
    /// becomes 1 and up becomes 0. Enum.Parse throws on a misspelt member name, which fails the
    /// row.
    /// </summary>
    private void Set(string input, bool down)
    {
        string[] parts = input.Split(':');
        GamepadState pad = source.State.Gamepad(0);
        switch (parts[0])
        {
            case "mouse": source.State.SetMouseButton(Enum.Parse<MouseButton>(parts[1]), down); break;
            case "key": source.State.SetKey(Enum.Parse<Key>(parts[1]), down); break;
            case "pad": pad.SetButton(Enum.Parse<GamepadButton>(parts[1]), down); break;
            case "axis": pad.SetAxis(Enum.Parse<GamepadAxis>(parts[1]), down ? 1f : 0f); break;
        }
    }
}
