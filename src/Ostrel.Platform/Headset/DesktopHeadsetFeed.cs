using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Platform.Headset;

/// <summary>
/// Feeds the headset stand-in from the desktop's devices once per frame, as an early frame hook after the devices are
/// read. Remote mode: the mouse is a right tracked remote pointing through the cursor (left button the trigger, right
/// button or Backspace back, arrows the d-pad, a middle-button drag a touch-pad swipe). Headset mode: the head gazes
/// (mouse-look with a right-button drag or a Tab-captured cursor), left button or Enter selects, Space touches the pad,
/// Backspace is back. Gamepad mode starts on any gamepad input and turns the head with the right stick; mouse or
/// keyboard input returns to the chosen desktop mode. F7 switches remote and headset; F8 takes the headset off and on.
/// </summary>
public sealed class DesktopHeadsetFeed
{
    public const float MouseLookDegreesPerPixel = 0.2f;
    public const float StickDegreesPerSecond = 120f;
    public const float SwipePixelsPerUnit = 150f;
    public const float StickPressThreshold = 0.5f;
    public const float TriggerPressThreshold = 0.5f;
    public const float MaxPitchDegrees = 85f;
    public const float DefaultDisplayFrequency = 72f;

    private static readonly Vector3 RightHandRestOffset = new(0.2f, -0.3f, 0.3f);
    private static readonly Vector3 LeftHandRestOffset = new(-0.2f, -0.3f, 0.3f);

    private readonly Action frameHook;
    private Vector2 swipe;
    private int gamepadIndex = -1;

    public DesktopHeadsetFeed()
    {
        frameHook = Update;
    }

    /// <summary>The feed that <see cref="Install"/> put into the engine's frame, if any.</summary>
    public static DesktopHeadsetFeed? Installed { get; private set; }

    private DesktopHeadsetMode preferredMode = DesktopHeadsetMode.Remote;

    /// <summary>The desktop mode to use when no gamepad drives (remote or headset); takes effect at once unless a gamepad drives.</summary>
    public DesktopHeadsetMode PreferredMode
    {
        get => preferredMode;
        set
        {
            preferredMode = value == DesktopHeadsetMode.Gamepad ? DesktopHeadsetMode.Remote : value;
            if (Mode != DesktopHeadsetMode.Gamepad) Mode = preferredMode;
        }
    }

    public DesktopHeadsetMode Mode { get; private set; } = DesktopHeadsetMode.Remote;

    /// <summary>Head yaw (about +y) and pitch (about +x, positive looks down), in degrees.</summary>
    public float HeadYaw { get; private set; }

    public float HeadPitch { get; private set; }

    /// <summary>
    /// Puts a fresh feed into the engine's early frame hooks, after the device read (again after an engine reset),
    /// offers the desktop's display frequencies and starts the headset stand-in empty and mounted.
    /// </summary>
    public static DesktopHeadsetFeed Install(DesktopHeadsetMode preferredMode = DesktopHeadsetMode.Remote)
    {
        Uninstall();
        HeadsetInput.Reset();
        HeadsetPresence.SetUserPresent(true);
        QualitySettings.SetAvailableDisplayFrequencies([60f, DefaultDisplayFrequency]);
        var feed = new DesktopHeadsetFeed { PreferredMode = preferredMode };
        EngineRuntime.EarlyFrameHooks.Add(feed.frameHook);
        Installed = feed;
        return feed;
    }

    public static void Uninstall()
    {
        if (Installed is { } feed) EngineRuntime.EarlyFrameHooks.Remove(feed.frameHook);
        Installed = null;
    }

    /// <summary>One frame: reads <see cref="Devices.Current"/> and <see cref="Devices.Previous"/> into the stand-in.</summary>
    public void Update()
    {
        DeviceSnapshot now = Devices.Current;
        if (Devices.KeyPressed(Key.F8)) HeadsetPresence.SetUserPresent(!HeadsetPresence.IsUserPresent);
        if (Devices.KeyPressed(Key.F7))
        {
            Mode = DesktopHeadsetMode.Remote;
            PreferredMode = PreferredMode == DesktopHeadsetMode.Remote ? DesktopHeadsetMode.Headset : DesktopHeadsetMode.Remote;
        }
        ChooseMode(now);
        if (Mode != DesktopHeadsetMode.Headset && Devices.CursorCaptured) Devices.CursorCaptured = false;

        HeadsetInput.BeginFrame();
        switch (Mode)
        {
            case DesktopHeadsetMode.Remote:
                HeadsetInput.SetActiveController(HeadsetController.RTrackedRemote);
                FeedRemote(now);
                break;
            case DesktopHeadsetMode.Headset:
                HeadsetInput.SetActiveController(HeadsetController.Touchpad);
                FeedHeadset(now);
                break;
            case DesktopHeadsetMode.Gamepad:
                HeadsetInput.SetActiveController(HeadsetController.Gamepad);
                FeedGamepad(now.Gamepad(gamepadIndex));
                break;
        }
        ApplyPoses(now);
    }

    private void ChooseMode(DeviceSnapshot now)
    {
        for (int i = 0; i < DeviceSnapshot.MaxGamepads; i++)
        {
            if (now.Gamepad(i).HasInput())
            {
                gamepadIndex = i;
                Mode = DesktopHeadsetMode.Gamepad;
                return;
            }
        }
        if (Mode == DesktopHeadsetMode.Gamepad && (DesktopInputStarted(now) || !now.Gamepad(gamepadIndex).Connected))
        {
            Mode = PreferredMode;
        }
    }

    private static bool DesktopInputStarted(DeviceSnapshot now) =>
        now.MouseDelta != Vector2.Zero || now.MouseWheel != Vector2.Zero ||
        Devices.MouseButtonPressed(MouseButton.Left) || Devices.MouseButtonPressed(MouseButton.Right) ||
        Devices.MouseButtonPressed(MouseButton.Middle) || AnyKeyPressed();

    private static bool AnyKeyPressed()
    {
        foreach (Key key in AllKeys)
        {
            if (Devices.KeyPressed(key)) return true;
        }
        return false;
    }

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private void FeedRemote(DeviceSnapshot now)
    {
        const HeadsetController remote = HeadsetController.RTrackedRemote;
        HeadsetButton held = HeadsetButton.None;
        if (now.IsMouseButtonDown(MouseButton.Left)) held |= HeadsetButton.PrimaryIndexTrigger;
        if (now.IsMouseButtonDown(MouseButton.Right) || now.IsKeyDown(Key.Backspace)) held |= HeadsetButton.Back;
        held |= Arrows(now);
        HeadsetInput.SetButtons(remote, held);

        if (now.IsMouseButtonDown(MouseButton.Middle))
        {
            if (!Devices.Previous.IsMouseButtonDown(MouseButton.Middle)) swipe = Vector2.Zero;
            swipe += new Vector2(now.MouseDelta.X, -now.MouseDelta.Y) / SwipePixelsPerUnit;
            if (swipe.LengthSquared() > 1f) swipe = Vector2.Normalize(swipe);
            HeadsetInput.SetTouches(remote, HeadsetTouch.PrimaryTouchpad);
            HeadsetInput.SetAxis(remote, HeadsetAxis2D.PrimaryTouchpad, swipe);
        }
        else
        {
            swipe = Vector2.Zero;
        }
    }

    private void FeedHeadset(DeviceSnapshot now)
    {
        const HeadsetController pad = HeadsetController.Touchpad;
        HeadsetButton held = HeadsetButton.None;
        if (now.IsMouseButtonDown(MouseButton.Left) || now.IsKeyDown(Key.Enter)) held |= HeadsetButton.One;
        if (now.IsKeyDown(Key.Backspace)) held |= HeadsetButton.Two;
        held |= Arrows(now);
        HeadsetInput.SetButtons(pad, held);
        if (now.IsKeyDown(Key.Space)) HeadsetInput.SetTouches(pad, HeadsetTouch.PrimaryTouchpad);

        if (Devices.KeyPressed(Key.Tab)) Devices.CursorCaptured = !Devices.CursorCaptured;
        if (Devices.CursorCaptured || now.IsMouseButtonDown(MouseButton.Right))
        {
            TurnHead(now.MouseDelta.X * MouseLookDegreesPerPixel, now.MouseDelta.Y * MouseLookDegreesPerPixel);
        }
    }

    private void FeedGamepad(GamepadState pad)
    {
        const HeadsetController gamepad = HeadsetController.Gamepad;
        HeadsetButton held = HeadsetButton.None;
        if (pad.IsButtonDown(GamepadButton.A)) held |= HeadsetButton.One;
        if (pad.IsButtonDown(GamepadButton.B)) held |= HeadsetButton.Two;
        if (pad.IsButtonDown(GamepadButton.X)) held |= HeadsetButton.Three;
        if (pad.IsButtonDown(GamepadButton.Y)) held |= HeadsetButton.Four;
        if (pad.IsButtonDown(GamepadButton.Start)) held |= HeadsetButton.Start;
        if (pad.IsButtonDown(GamepadButton.Back)) held |= HeadsetButton.Back;
        if (pad.IsButtonDown(GamepadButton.LeftShoulder)) held |= HeadsetButton.PrimaryShoulder;
        if (pad.IsButtonDown(GamepadButton.RightShoulder)) held |= HeadsetButton.SecondaryShoulder;
        if (pad.IsButtonDown(GamepadButton.LeftStick)) held |= HeadsetButton.PrimaryThumbstick;
        if (pad.IsButtonDown(GamepadButton.RightStick)) held |= HeadsetButton.SecondaryThumbstick;
        if (pad.IsButtonDown(GamepadButton.LeftTrigger) || pad.GetAxis(GamepadAxis.LeftTrigger) > TriggerPressThreshold)
        {
            held |= HeadsetButton.PrimaryIndexTrigger;
        }
        if (pad.IsButtonDown(GamepadButton.RightTrigger) || pad.GetAxis(GamepadAxis.RightTrigger) > TriggerPressThreshold)
        {
            held |= HeadsetButton.SecondaryIndexTrigger;
        }
        if (pad.IsButtonDown(GamepadButton.DPadUp)) held |= HeadsetButton.DpadUp | HeadsetButton.Up;
        if (pad.IsButtonDown(GamepadButton.DPadDown)) held |= HeadsetButton.DpadDown | HeadsetButton.Down;
        if (pad.IsButtonDown(GamepadButton.DPadLeft)) held |= HeadsetButton.DpadLeft | HeadsetButton.Left;
        if (pad.IsButtonDown(GamepadButton.DPadRight)) held |= HeadsetButton.DpadRight | HeadsetButton.Right;

        var left = new Vector2(pad.GetAxis(GamepadAxis.LeftX), pad.GetAxis(GamepadAxis.LeftY));
        var right = new Vector2(pad.GetAxis(GamepadAxis.RightX), pad.GetAxis(GamepadAxis.RightY));
        held |= StickDirections(left, HeadsetButton.PrimaryThumbstickUp, HeadsetButton.PrimaryThumbstickDown,
            HeadsetButton.PrimaryThumbstickLeft, HeadsetButton.PrimaryThumbstickRight);
        held |= StickDirections(left, HeadsetButton.Up, HeadsetButton.Down, HeadsetButton.Left, HeadsetButton.Right);
        held |= StickDirections(right, HeadsetButton.SecondaryThumbstickUp, HeadsetButton.SecondaryThumbstickDown,
            HeadsetButton.SecondaryThumbstickLeft, HeadsetButton.SecondaryThumbstickRight);
        HeadsetInput.SetButtons(gamepad, held);
        HeadsetInput.SetAxis(gamepad, HeadsetAxis2D.PrimaryThumbstick, left);
        HeadsetInput.SetAxis(gamepad, HeadsetAxis2D.SecondaryThumbstick, right);

        float step = StickDegreesPerSecond * Time.UnscaledDeltaTime;
        TurnHead(right.X * step, -right.Y * step);
    }

    private static HeadsetButton Arrows(DeviceSnapshot now)
    {
        HeadsetButton held = HeadsetButton.None;
        if (now.IsKeyDown(Key.Up)) held |= HeadsetButton.DpadUp;
        if (now.IsKeyDown(Key.Down)) held |= HeadsetButton.DpadDown;
        if (now.IsKeyDown(Key.Left)) held |= HeadsetButton.DpadLeft;
        if (now.IsKeyDown(Key.Right)) held |= HeadsetButton.DpadRight;
        return held;
    }

    private static HeadsetButton StickDirections(Vector2 stick, HeadsetButton up, HeadsetButton down, HeadsetButton left,
        HeadsetButton right)
    {
        HeadsetButton held = HeadsetButton.None;
        if (stick.Y > StickPressThreshold) held |= up;
        if (stick.Y < -StickPressThreshold) held |= down;
        if (stick.X < -StickPressThreshold) held |= left;
        if (stick.X > StickPressThreshold) held |= right;
        return held;
    }

    private void TurnHead(float yawDegrees, float pitchDegrees)
    {
        if (!float.IsFinite(yawDegrees) || !float.IsFinite(pitchDegrees)) return;
        HeadYaw = (HeadYaw + yawDegrees) % 360f;
        if (HeadYaw < 0f) HeadYaw += 360f;
        HeadPitch = Math.Clamp(HeadPitch + pitchDegrees, -MaxPitchDegrees, MaxPitchDegrees);
    }

    /// <summary>Head from the yaw and pitch; in remote mode the right hand points through the cursor.</summary>
    private void ApplyPoses(DeviceSnapshot now)
    {
        if (HeadsetCameraRig.Current is not { } rig) return;
        rig.CenterEyeAnchor.LocalRotation = EngineMath.EulerToQuaternion(HeadPitch, HeadYaw, 0f);
        Vector3 head = rig.CenterEyeAnchor.Position;
        Quaternion yawOnly = Quaternion.Normalize(rig.TrackingSpace.Rotation * EngineMath.EulerToQuaternion(0f, HeadYaw, 0f));
        rig.LeftHandAnchor.Position = head + Vector3.Transform(LeftHandRestOffset, yawOnly);
        rig.LeftHandAnchor.Rotation = yawOnly;

        if (Mode == DesktopHeadsetMode.Remote && now.ScreenWidth > 0 && now.ScreenHeight > 0)
        {
            var viewport = new Vector2(now.MousePosition.X / now.ScreenWidth, 1f - now.MousePosition.Y / now.ScreenHeight);
            Ray ray = rig.CenterEyeCamera.ViewportPointToRay(viewport);
            rig.RightHandAnchor.Position = head;
            rig.RightHandAnchor.Rotation = EngineMath.LookRotation(ray.Direction);
        }
        else if (Mode != DesktopHeadsetMode.Remote)
        {
            rig.RightHandAnchor.Position = head + Vector3.Transform(RightHandRestOffset, yawOnly);
            rig.RightHandAnchor.Rotation = yawOnly;
        }
    }
}
