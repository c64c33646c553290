/*
 * Tests the tracked controller in the scene: when it counts as active, which hand anchor it
 * follows, when its model shows, how touch pad input is read, and how a selector creates it. The
 * constructor resets the engine, the headset input and the controller's static state, then adds a
 * camera rig and listens for logged events; Dispose undoes the listening and resets the statics.
 * Tests create a controller from a template, set the headset state for a frame and run the engine
 * once, usually through Step, before they check the controller and the static members of
 * BaseVrController.
 */
using System.Numerics;
using System.Text.Json;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Platform.Native;
using Ostrel.UI.Components;

namespace Ostrel.Tests.UI.Components;

public sealed class VrControllerTests : IDisposable
{
    private readonly ManualClock clock = new();
    private readonly HeadsetCameraRig rig;
    private readonly List<string> analytics = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that the constructor added. The
    /// event is static, and a second lambda with the same body would not match it.
    /// </summary>
    private readonly Action<string, string> recordEvent;

    public VrControllerTests()
    {
        // The engine is reset onto the manual clock before the rig node is created, so the rig
        // belongs to the fresh engine state.
        EngineRuntime.Reset(clock);
        HeadsetInput.Reset();
        BaseVrController.ResetStaticState();
        rig = new SceneNode("CameraRig").AddComponent<HeadsetCameraRig>();
        recordEvent = (name, extras) => analytics.Add(name + " " + extras);
        ZelqQuillmark.EventLogged += recordEvent;
    }

    public void Dispose()
    {
        ZelqQuillmark.EventLogged -= recordEvent;
        HeadsetInput.Reset();
        BaseVrController.ResetStaticState();
    }

    /// <summary>
    /// The instance is activated by hand after it is copied from the template. The static
    /// controller state is set up by then, as the first test reads IsInitialized and
    /// cachedTransform without running a frame.
    /// </summary>
    private ShellVrController CreateController()
    {
        SceneNode template = ControllerModels.CreateShellVrControllerTemplate();
        SceneNode instance = EngineRuntime.Instantiate(template);
        instance.SetActive(true);
        return instance.GetComponent<ShellVrController>()!;
    }

    /// <summary>
    /// The input frame begins before the active controller is set, and the clock advances before
    /// the engine runs, so the update sees both the new controller and the elapsed time.
    /// </summary>
    private void Step(HeadsetController active, float seconds = 0.1f)
    {
        HeadsetInput.BeginFrame();
        HeadsetInput.SetActiveController(active);
        clock.Advance(seconds);
        EngineRuntime.Step();
    }

    [Fact]
    public void A_tracked_remote_becoming_active_switches_the_controller_on_in_that_frame_and_is_logged_once()
    {
        HeadsetInput.SetActiveController(HeadsetController.Touchpad);
        ShellVrController controller = CreateController();
        Assert.True(BaseVrController.IsInitialized);
        Assert.False(BaseVrController.isControllerActive);
        Assert.False(controller.model!.ActiveSelf);
        Assert.Same(controller.Transform, BaseVrController.cachedTransform);
        Step(HeadsetController.Touchpad);
        // Drops whatever was logged during start-up, so the counts below cover just the changes
        // made from here on.
        analytics.Clear();

        Step(HeadsetController.RTrackedRemote);
        Assert.True(BaseVrController.isControllerActive);
        Assert.True(controller.model.ActiveSelf);
        Assert.Same(rig.RightHandAnchor, controller.anchor);
        string logged = Assert.Single(analytics);
        Assert.StartsWith("cvnostrel_active_controller_change", logged);
        Assert.Contains("\"active_controller\":\"RTrackedRemote\"", logged);
        Assert.Contains("\"previous_active_controller\":\"Touchpad\"", logged);

        Step(HeadsetController.LTrackedRemote);
        Assert.Same(rig.LeftHandAnchor, controller.anchor);
        Step(HeadsetController.Gamepad);
        Assert.False(BaseVrController.isControllerActive);
        Assert.False(controller.model.ActiveSelf);
        // One event for each change: to the right remote, to the left remote and to the gamepad.
        Assert.Equal(3, analytics.Count);

        // Once the controller is gone, no controller points any more.
        Step(HeadsetController.RTrackedRemote);
        Assert.True(BaseVrController.isControllerActive);
        EngineRuntime.Destroy(controller.Node);
        // The headset still reports the right remote as active, so the result comes from the
        // destroyed controller and not from the input.
        Step(HeadsetController.RTrackedRemote);
        Assert.False(BaseVrController.isControllerActive);
        Assert.Null(BaseVrController.cachedTransform);
    }

    [Fact]
    public void The_model_shows_on_movement_and_hides_after_a_second_of_stillness_unless_forced_visible()
    {
        HeadsetInput.SetActiveController(HeadsetController.RTrackedRemote);
        ShellVrController controller = CreateController();
        int shows = 0, hides = 0;
        controller.onControllerShow = () => shows++;
        controller.onControllerHide = () => hides++;
        Step(HeadsetController.RTrackedRemote);
        Assert.True(controller.model!.ActiveSelf);

        // Forced visible: stillness never hides it.
        for (int i = 0; i < 20; i++) Step(HeadsetController.RTrackedRemote);
        Assert.True(controller.model.ActiveSelf);

        BaseVrController.isDisplayed = false;
        // Nine frames give 0.9 s, under the limit, and the longer tenth makes 1.05 s. That stays
        // clear of the exact 1 s, where float rounding could decide. The still time spent while
        // forced visible does not count.
        for (int i = 0; i < 9; i++) Step(HeadsetController.RTrackedRemote);
        Assert.True(controller.model.ActiveSelf);
        Step(HeadsetController.RTrackedRemote, 0.15f);
        Assert.False(controller.model.ActiveSelf);
        Assert.Equal(1, hides);

        // A turn of 1 degree per frame keeps it hidden; 8 degrees in a frame shows it.
        float yaw = 0f;
        // Yaw accumulates, so the anchor goes to 1, 2, 3 and then 11 degrees, and the movement in
        // a frame is the difference between two of these.
        void Turn(float degrees)
        {
            yaw += degrees;
            rig.RightHandAnchor.Rotation = EngineMath.EulerToQuaternion(0f, yaw, 0f);
            Step(HeadsetController.RTrackedRemote, 1f);
        }
        for (int i = 0; i < 3; i++) Turn(1f);
        Assert.False(controller.model.ActiveSelf);
        Turn(8f);
        // The model follows its anchor after the display check, so the turn is seen one frame later.
        Step(HeadsetController.RTrackedRemote);
        Assert.True(controller.model.ActiveSelf);
        // The callback count is 1 for the whole test, although the model was also visible at the
        // start.
        Assert.Equal(1, shows);
    }

    /// <summary>
    /// The angle runs counter-clockwise from the positive x axis within 0 to 360: atan2(-0.3, 0.2)
    /// is -56.31 degrees, which becomes 303.69. A point 0.36 from the middle counts as centre, one
    /// at 0.4 does not.
    /// </summary>
    [Theory]
    [InlineData(0.2f, -0.3f, true, 303.69f)]
    [InlineData(0.4f, 0f, false, 0f)]
    [InlineData(0f, -1f, false, 270f)]
    public void Touch_pad_centre_and_angle(float x, float y, bool centre, float angle)
    {
        HeadsetInput.SetActiveController(HeadsetController.RTrackedRemote);
        ShellVrController controller = CreateController();
        // The frame is written out instead of calling Step, because touches and axis must be set
        // after BeginFrame and before the engine runs.
        HeadsetInput.BeginFrame();
        HeadsetInput.SetActiveController(HeadsetController.RTrackedRemote);
        HeadsetInput.SetTouches(HeadsetController.RTrackedRemote, HeadsetTouch.PrimaryTouchpad);
        HeadsetInput.SetAxis(HeadsetController.RTrackedRemote, HeadsetAxis2D.PrimaryTouchpad, new Vector2(x, y));
        clock.Advance(0.1);
        EngineRuntime.Step();
        Assert.True(controller.isTouching);
        Assert.Equal(new Vector2(x, y), controller.touchPosition);
        Assert.Equal(centre, controller.touchingCenter);
        Assert.Equal(angle, controller.touchAngle, 1);
    }

    [Fact]
    public void The_selector_creates_the_headset_model_facing_like_the_camera()
    {
        rig.CenterEyeAnchor.Rotation = EngineMath.EulerToQuaternion(0f, 90f, 0f);
        // The model follows the right hand from its first update on; keep the hand where the model starts.
        rig.RightHandAnchor.Rotation = rig.CenterEyeAnchor.Rotation;
        rig.RightHandAnchor.Position = Vector3.Zero;
        var selector = new SceneNode("Selector").AddComponent<ControllerSelector>();
        // Both templates are assigned before the first frame, and the checks below expect the
        // instance to come from the shell one.
        selector.shellVrControllerTemplate = ControllerModels.CreateShellVrControllerTemplate();
        selector.veyraPilotControllerTemplate = ControllerModels.CreateVeyraPilotControllerTemplate();
        Step(HeadsetController.Touchpad);
        SceneNode created = selector.ControllerInstance!;
        // Compares only the start of the name, which leaves room for a suffix on the copy.
        Assert.StartsWith("ShellVrController", created.Name);
        Assert.True(created.ActiveSelf);
        Assert.True(EngineMath.Approximately(rig.CenterEyeAnchor.Rotation, created.Transform.Rotation));
        Assert.NotNull(created.GetComponent<ShellVrController>()!.model);
        Assert.Same(created.Transform, BaseVrController.cachedTransform);
    }
}
