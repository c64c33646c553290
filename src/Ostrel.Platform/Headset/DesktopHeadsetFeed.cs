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

    /// <summary>How far the remote's pointer reaches when the cursor's ray hits nothing.</summary>
    public const float PointerMissDistance = 3f;

    /// <summary>Posing: metres a hand moves per mouse pixel, per wheel notch and per second of a head key.</summary>
    public const float PoseMetresPerPixel = 0.002f;
    public const float PoseMetresPerWheelNotch = 0.05f;
    public const float PoseHeadMetresPerSecond = 0.5f;
    public const float PoseHandReach = 0.8f;
    public const float PoseHeadReach = 0.4f;

    public static readonly Vector3 RightHandRestOffset = new(0.2f, -0.3f, 0.3f);
    public static readonly Vector3 LeftHandRestOffset = new(-0.2f, -0.3f, 0.3f);

    private readonly Action frameHook;
    private readonly DeviceSnapshot still = new();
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

    /// <summary>F6 posing: the mouse moves the right hand (the left with Shift), the wheel its depth, W/A/S/D/Q/E the head.</summary>
    public bool Posing { get; private set; }

    /// <summary>The hands' offsets from the head in its yawed frame, and the head's offset from its tracked place.</summary>
    public Vector3 RightHandOffset { get; private set; } = RightHandRestOffset;

    public Vector3 LeftHandOffset { get; private set; } = LeftHandRestOffset;

    public Vector3 HeadOffset { get; private set; }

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
        if (Devices.KeyPressed(Key.F6)) Posing = !Posing;
        if (Posing) FeedPosing(now);
        if (Devices.KeyPressed(Key.F7))
        {
            Mode = DesktopHeadsetMode.Remote;
            PreferredMode = PreferredMode == DesktopHeadsetMode.Remote ? DesktopHeadsetMode.Headset : DesktopHeadsetMode.Remote;
        }
        ChooseMode(now);
        if (Mode != DesktopHeadsetMode.Headset && Devices.CursorCaptured) Devices.CursorCaptured = false;
        if (Posing) now = WithoutPointerMotion(now);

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

    private void FeedPosing(DeviceSnapshot now)
    {
        if (Devices.KeyPressed(Key.R))
        {
            RightHandOffset = RightHandRestOffset;
            LeftHandOffset = LeftHandRestOffset;
            HeadOffset = Vector3.Zero;
            return;
        }

        bool left = now.IsKeyDown(Key.LeftShift) || now.IsKeyDown(Key.RightShift);
        Vector3 move = new(now.MouseDelta.X * PoseMetresPerPixel, -now.MouseDelta.Y * PoseMetresPerPixel, now.MouseWheel.Y * PoseMetresPerWheelNotch);
        if (IsFinite(move) && move != Vector3.Zero)
        {
            if (left) LeftHandOffset = ClampHand(LeftHandOffset + move);
            else RightHandOffset = ClampHand(RightHandOffset + move);
        }

        Vector3 head = Vector3.Zero;
        if (now.IsKeyDown(Key.D)) head.X += 1f;
        if (now.IsKeyDown(Key.A)) head.X -= 1f;
        if (now.IsKeyDown(Key.E)) head.Y += 1f;
        if (now.IsKeyDown(Key.Q)) head.Y -= 1f;
        if (now.IsKeyDown(Key.W)) head.Z += 1f;
        if (now.IsKeyDown(Key.S)) head.Z -= 1f;
        if (head != Vector3.Zero)
        {
            Vector3 moved = HeadOffset + head * PoseHeadMetresPerSecond * Time.UnscaledDeltaTime;
            HeadOffset = moved.Length() > PoseHeadReach ? Vector3.Normalize(moved) * PoseHeadReach : moved;
        }
    }

    private static Vector3 ClampHand(Vector3 offset)
    {
        // The depth stays in front of the head; the whole offset within arm's reach.
        offset.Z = Math.Clamp(offset.Z, 0.05f, PoseHandReach);
        return offset.Length() > PoseHandReach ? Vector3.Normalize(offset) * PoseHandReach : offset;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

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

    // While posing, the mouse and wheel move the hands, not the pointer or the head.
    private DeviceSnapshot WithoutPointerMotion(DeviceSnapshot now)
    {
        still.CopyFrom(now);
        still.MouseDelta = Vector2.Zero;
        still.MouseWheel = Vector2.Zero;
        return still;
    }

    /// <summary>
    /// Head from the yaw and pitch (and the posing offset); the hands rest at offsets that follow the head's yaw, and in
    /// remote mode the right hand aims from its rest at the point the cursor shows: the first hit, else 3 m out.
    /// </summary>
    private void ApplyPoses(DeviceSnapshot now)
    {
        if (HeadsetCameraRig.Current is not { } rig) return;
        rig.CenterEyeAnchor.LocalRotation = EngineMath.EulerToQuaternion(HeadPitch, HeadYaw, 0f);
        Quaternion yawOnly = Quaternion.Normalize(rig.TrackingSpace.Rotation * EngineMath.EulerToQuaternion(0f, HeadYaw, 0f));
        rig.CenterEyeAnchor.LocalPosition = Vector3.Transform(HeadOffset, EngineMath.EulerToQuaternion(0f, HeadYaw, 0f));
        Vector3 head = rig.CenterEyeAnchor.Position;
        rig.LeftHandAnchor.Position = head + Vector3.Transform(LeftHandOffset, yawOnly);
        rig.LeftHandAnchor.Rotation = yawOnly;
        rig.RightHandAnchor.Position = head + Vector3.Transform(RightHandOffset, yawOnly);
        rig.RightHandAnchor.Rotation = yawOnly;

        if (Mode == DesktopHeadsetMode.Remote && !Posing && now.ScreenWidth > 0 && now.ScreenHeight > 0)
        {
            var viewport = new Vector2(now.MousePosition.X / now.ScreenWidth, 1f - now.MousePosition.Y / now.ScreenHeight);
            Ray ray = rig.CenterEyeCamera.ViewportPointToRay(viewport);
            Vector3 point = Physics.Raycast(ray, out RaycastHit hit) ? hit.Point : ray.Origin + ray.Direction * PointerMissDistance;
            Vector3 aim = point - rig.RightHandAnchor.Position;
            rig.RightHandAnchor.Rotation = aim.LengthSquared() > 1e-8f ? EngineMath.LookRotation(aim) : EngineMath.LookRotation(ray.Direction);
        }
    }
}
