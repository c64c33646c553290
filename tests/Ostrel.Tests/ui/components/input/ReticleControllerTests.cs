/*
 * Tests the reticle ring: how it follows the gaze, locks onto a target, fills during a long gaze,
 * fades, and changes parent when a controller points. The nested Scene builds the camera, the
 * reticle and one button, and each test disposes it through using. Scene.Step advances the harness
 * clock by a fixed frame and then runs the engine once, so outcomes can be given in frame counts.
 * Tests call the reticle, step, then read its state, its transform and the shader values of its
 * mesh. Headset input and controller state are static, so Dispose resets them.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Headset;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.UI.Components;

public class ReticleControllerTests
{
    /// <summary>
    /// An eighth of a second is exact in binary floating point, so frame times add up without
    /// rounding: two frames are exactly the 0.25 s used for the animations here, and four frames
    /// leave a further 0.25 s to settle.
    /// </summary>
    private const float Frame = 0.125f;

    /// <summary>A head camera at the origin, a reticle under it, a 100 x 50 button 10 m ahead that the gaze ray hits.</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the harness and its clock exist
        /// before the first node is created.
        /// </summary>
        public readonly UITestHarness Harness = new();
        public readonly Camera Camera;
        public readonly ReticleController Reticle;
        public readonly TintedQuadMesh Ring;
        public readonly SceneNode Button;

        public Scene()
        {
            var cameraNode = new SceneNode("Head") { Tag = Camera.MainCameraTag };
            Camera = cameraNode.AddComponent<Camera>();

            Reticle = ReticleController.Create(Camera);
            Ring = Reticle.GetComponent<TintedQuadMesh>()!;

            Button = new SceneNode("Button");
            var buttonRect = Button.AddComponent<RectTransform>();
            buttonRect.SizeDelta = new Vector2(100f, 50f);
            buttonRect.LocalPosition = new Vector3(0f, 0f, 10f);
            // At this scale the 100 x 50 units are 0.5 x 0.25 m in the world. The collider's depth
            // of 1 becomes 0.005 m, half of it in front of the centre at z = 10.
            buttonRect.LocalScale = new Vector3(0.005f);
            Button.AddComponent<BoxCollider>().Size = new Vector3(100f, 50f, 1f);
            KlintUISystem.Instance.SetSceneNodeHash(Button,
                new KlintUISystem.KlintUISystemElement("Button", typeof(KlintUIContainerComponent), null, KlintUISystem.Instance));

            // The provider comes from a shared factory instance, so its state is reset before its
            // update is hooked into the engine's frame.
            var gaze = InputFactory.Instance.Get<GazeInputProvider>()!;
            gaze.Reset();
            EngineRuntime.EarlyFrameHooks.Add(gaze.InputUpdate);
            Step(1);
        }

        /// <summary>
        /// Reads a value from the property block of the ring's mesh, where the shape computed by
        /// the reticle can be seen. A ring without a property block fails the test with a null
        /// reference.
        /// </summary>
        public float Property(string name) => Ring.GetPropertyBlock()!.GetFloat(MaterialPropertyUtils.GetPropertyId(name));

        /// <summary>
        /// The clock moves before the engine runs, so each frame sees its own 0.125 s. In the other
        /// order the last advance would go unseen until the next call.
        /// </summary>
        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Harness.Clock.Advance(Frame);
                EngineRuntime.Step();
            }
        }

        /// <summary>
        /// Without the two static resets, an active controller or a held button set by one test
        /// would still be there in the next.
        /// </summary>
        public void Dispose()
        {
            HeadsetInput.Reset();
            BaseVrController.ResetStaticState();
            Harness.Dispose();
        }
    }

    [Fact]
    public void AFreeReticleSticksToTheGazeHitAtAConstantApparentSize()
    {
        using var scene = new Scene();
        scene.Step(1);

        var transform = scene.Reticle.Transform;
        Assert.Same(scene.Camera.Transform, transform.Parent);
        // The box's front face is at z = 9.9975; the ring sits 5 cm nearer.
        Assert.Equal(0f, transform.Position.X, 4);
        Assert.Equal(9.9975f - 0.05f, transform.Position.Z, 2);
        // Scale is proportional to distance, which keeps the angle the ring covers constant:
        // 9.9475 / 1200 is about 0.00829.
        Assert.Equal(transform.Position.Z / 1200f, transform.LocalScale.X, 5);
        Assert.Equal(0.5f, scene.Property(ReticleController.RING_WIDTH_RATIO_SHADER_PARAM_NAME));
        // This is the weight that GetTargetWeight returns for a relative scale of 1.
        Assert.Equal(0.19997f, scene.Property(ReticleController.RING_THICKNESS_SHADER_PARAM_NAME), 5);
    }

    [Fact]
    public void LockingAnimatesOntoTheTargetsCentreWithAPositiveRingAndUnlockingReturnsUnderTheHead()
    {
        using var scene = new Scene();
        var reticle = scene.Reticle;
        int didLock = 0;
        var configuration = new ReticleConfiguration(reticleSize: new Vector2(140f, 70f), onReticleDidLock: () => didLock++);

        reticle.SetLockTarget(scene.Button, configuration, 0.25f);
        // The lock starts inside the call: the state has changed and the reticle has left the
        // camera before a frame has run. With no parent, it is not carried along by head movement.
        Assert.Equal(ReticleController.State.LOCKING, reticle.CurrentState);
        Assert.Null(reticle.Transform.Parent);
        scene.Step(4);

        Assert.Equal(ReticleController.State.LOCKED, reticle.CurrentState);
        Assert.Equal(1, didLock);
        // A locked ring sits 5 cm in front of the target's centre, 10 - 0.05, while a free one is
        // measured from the collider's front face.
        Assert.True(EngineMath.Approximately(new Vector3(0f, 0f, 9.95f), reticle.Transform.Position));
        // Relative scale 140 / 70 = 2 on a target of world scale 0.005.
        Assert.True(EngineMath.Approximately(new Vector3(0.01f), reticle.Transform.LocalScale));
        float weight = ReticleController.GetTargetWeight(2f);
        Assert.Equal(weight, scene.Property(ReticleController.RING_THICKNESS_SHADER_PARAM_NAME), 5);
        Assert.True(weight > 0f);
        Assert.Equal(0.5f - weight, scene.Property(ReticleController.RING_CORNER_RADIUS_SHADER_PARAM_NAME), 5);
        // The ratio is width / (width + height), so 140 x 70 gives 2/3 and a square ring gives
        // 0.5.
        Assert.Equal(140f / 210f, scene.Property(ReticleController.RING_WIDTH_RATIO_SHADER_PARAM_NAME), 5);
        Assert.Same(scene.Button, reticle.lockTarget);

        // Target and parent change within the call; the state returns to DEFAULT only after the
        // return animation has run.
        reticle.RemoveLockTarget(0.25f);
        Assert.Null(reticle.lockTarget);
        Assert.Same(scene.Camera.Transform, reticle.Transform.Parent);
        scene.Step(4);
        Assert.Equal(ReticleController.State.DEFAULT, reticle.CurrentState);
        Assert.Equal(0.5f, scene.Property(ReticleController.RING_WIDTH_RATIO_SHADER_PARAM_NAME), 5);
        // Back at the default distance when the return ends, then free again: stuck to the button's face.
        Assert.Equal(5f, reticle.Transform.Position.Z, 4);
        scene.Step(1);
        Assert.Equal(9.9475f, reticle.Transform.Position.Z, 2);
    }

    [Fact]
    public void FitTargetRingsGrowAroundTheTargetAndStayRound()
    {
        using var scene = new Scene();
        var reticle = scene.Reticle;
        reticle.SetLockTarget(scene.Button, new ReticleConfiguration(fitTargetRect: true, reticleWeight: 0.1f), 0.25f);
        scene.Step(4);

        // Size 2 x (100, 50) + (70, 70) gives relative scale 270 / 70, times (2w + 1).
        float expectedScale = 0.005f * 270f / 70f * 1.2f;
        // 0.005 x 3.857 x 1.2 is about 0.0231; the wider side, 270, sets the scale.
        Assert.Equal(expectedScale, reticle.Transform.LocalScale.X, 5);
        Assert.Equal(0.1f, scene.Property(ReticleController.RING_THICKNESS_SHADER_PARAM_NAME), 5);
        Assert.Equal(0.5f, scene.Property(ReticleController.RING_CORNER_RADIUS_SHADER_PARAM_NAME), 5);
        // 120 and 70 are the button's 100 and 50 with 20 added to each. The ratio of about 0.632
        // therefore differs from that of the 270 x 170 size behind the scale, which would be
        // 0.614.
        Assert.Equal(120f / 190f, scene.Property(ReticleController.RING_WIDTH_RATIO_SHADER_PARAM_NAME), 5);
    }

    /// <summary>
    /// With both sides zero, a ratio such as width / (width + height) is 0 / 0, which is NaN, and a
    /// radius of 10 divided by a side is infinite. Either would fail the comparisons with 0.5, so
    /// the test covers a ring with and without an explicit radius.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(10f)]
    public void AFitRingAroundATargetOfNoSizeKeepsFiniteRoundShapeValues(float? radius)
    {
        using var scene = new Scene();
        var reticle = scene.Reticle;
        ((RectTransform)scene.Button.Transform).SizeDelta = Vector2.Zero;
        reticle.SetLockTarget(scene.Button, new ReticleConfiguration(reticleRadius: radius, fitTargetRect: true, reticleWeight: 0.1f), 0.25f);
        scene.Step(4);
        Assert.Equal(0.5f, scene.Property(ReticleController.RING_WIDTH_RATIO_SHADER_PARAM_NAME), 5);
        Assert.Equal(0.5f, scene.Property(ReticleController.RING_CORNER_RADIUS_SHADER_PARAM_NAME), 5);

        // The return animation is checked too, because a NaN taken as its start value would spread
        // into the values interpolated from it.
        reticle.RemoveLockTarget(0.25f);
        scene.Step(4);
        Assert.Equal(0.5f, scene.Property(ReticleController.RING_WIDTH_RATIO_SHADER_PARAM_NAME), 5);
        Assert.Equal(0.5f, scene.Property(ReticleController.RING_CORNER_RADIUS_SHADER_PARAM_NAME), 5);
    }

    /// <summary>
    /// A scale of 0 gives the upper bound 0.2, a scale of 6 the lower bound 0.05, and a scale of 1
    /// lies just under the upper one.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.19997f)]
    [InlineData(6f, 0.05f)]
    [InlineData(0f, 0.2f)]
    public void TargetWeightsStayWithinTheirClamp(float relativeScale, float weight) =>
        Assert.Equal(weight, ReticleController.GetTargetWeight(relativeScale), 5);

    [Fact]
    public void TheLockEndsWhenTheTargetGoesOrTheGazeLeavesIt()
    {
        using var scene = new Scene();
        var reticle = scene.Reticle;
        reticle.SetLockTarget(scene.Button, new ReticleConfiguration(), 0.25f);
        scene.Step(4);
        scene.Button.SetActive(false);
        scene.Step(1);
        Assert.Null(reticle.lockTarget);

        scene.Button.SetActive(true);
        reticle.SetLockTarget(scene.Button, new ReticleConfiguration(allowSwipeWhenLocked: false), 0.25f);
        scene.Step(4);
        Assert.False(reticle.AllowSwipe());
        // A quarter turn points the gaze along the x axis, away from the button at z = 10, so one
        // frame is enough to end the lock and allow swiping again.
        scene.Camera.Transform.LocalRotation = EngineMath.EulerToQuaternion(0f, 90f, 0f);
        scene.Step(1);
        Assert.Null(reticle.lockTarget);
        Assert.True(reticle.AllowSwipe());
    }

    [Fact]
    public void ALockedTargetThatMovesIsFollowedAndTheLongGazeRestarts()
    {
        using var scene = new Scene();
        var reticle = scene.Reticle;
        // Six frames are 0.75 s, past both the lock animation and the delay, so the gaze time has
        // risen above zero before the target moves.
        reticle.SetLockTarget(scene.Button, new ReticleConfiguration(onLongGaze: () => { }, longGazeDelaySeconds: 0.25f), 0.25f);
        scene.Step(6);
        Assert.True(reticle.GazeTime > 0f);

        // The button reaches 0.25 m to each side of its centre, so after a shift of 0.1 m the gaze
        // ray still hits it. The lock is kept and the reticle animates to the new place instead of
        // letting go.
        scene.Button.Transform.LocalPosition = new Vector3(0.1f, 0f, 10f);
        scene.Step(1);
        Assert.Equal(ReticleController.State.LOCKING, reticle.CurrentState);
        // Gaze time starts at minus the delay and reaches zero when the fill may begin, so -0.25
        // means a full restart.
        Assert.Equal(-0.25f, reticle.GazeTime);
        scene.Step(2);
        Assert.Equal(ReticleController.State.LOCKED, reticle.CurrentState);
        Assert.Equal(0.1f, reticle.Transform.Position.X, 2);
    }

    [Fact]
    public void LongGazeFillsAfterItsDelayRunsTheActionAndRepeats()
    {
        using var scene = new Scene();
        var reticle = scene.Reticle;
        int actions = 0;
        var configuration = new ReticleConfiguration(onLongGaze: () => actions++, longGazeDurationSeconds: 1.5f,
            longGazeDelaySeconds: 0.25f, longGazeRepeat: true, longGazeRepeatDelaySeconds: 0f);
        reticle.SetLockTarget(scene.Button, configuration, 0.25f);

        // Gaze time counts from the SetLockTarget call, not from the end of the lock animation.
        // After 2 frames it is -0.25 + 0.25 = 0, after 6 frames 0.5, after 13 frames 1.375, and at
        // frame 14 it reaches the duration of 1.5 and the action runs.
        scene.Step(2);
        Assert.Equal(0f, scene.Property(ReticleController.CENTER_PROGRESS_SHADER_PARAM_NAME));
        scene.Step(4);
        Assert.Equal(0.5f / 1.5f, scene.Property(ReticleController.CENTER_PROGRESS_SHADER_PARAM_NAME), 4);
        scene.Step(7);
        Assert.Equal(0, actions);
        scene.Step(1);
        Assert.Equal(1, actions);
        Assert.Equal(0f, scene.Property(ReticleController.CENTER_PROGRESS_SHADER_PARAM_NAME));
        // With a repeat delay of 0 the next round needs just the duration: 12 x 0.125 = 1.5 s.
        scene.Step(12);
        Assert.Equal(2, actions);

        reticle.CancelLongGaze();
        Assert.False(reticle.IsGazing);
        // 20 frames are 2.5 s, longer than a whole round, so a repeat that survived the cancel
        // would show up as a third action.
        scene.Step(20);
        Assert.Equal(2, actions);
        Assert.Equal(0f, scene.Property(ReticleController.CENTER_PROGRESS_SHADER_PARAM_NAME));
    }

    [Fact]
    public void LockingOntoATargetWithoutLongGazeClearsTheFillOfThePreviousOne()
    {
        using var scene = new Scene();
        var reticle = scene.Reticle;
        reticle.SetLockTarget(scene.Button, new ReticleConfiguration(onLongGaze: () => { }, longGazeDelaySeconds: 0f), 0.25f);
        scene.Step(4);
        Assert.True(scene.Property(ReticleController.CENTER_PROGRESS_SHADER_PARAM_NAME) > 0f);

        // The next target's hover-on can arrive before the previous one's hover-off.
        reticle.SetLockTarget(scene.Button, new ReticleConfiguration(), 0.25f);
        scene.Step(4);
        Assert.False(reticle.IsGazing);
        Assert.Equal(0f, scene.Property(ReticleController.CENTER_PROGRESS_SHADER_PARAM_NAME));
    }

    [Fact]
    public void HideFadesOutAndDeactivatesUnlessAShowReplacesTheFade()
    {
        using var scene = new Scene();
        var reticle = scene.Reticle;
        var alpha = reticle.GetComponent<AlphaWrapper>()!;
        reticle.Hide(0.25f);
        scene.Step(4);
        Assert.False(reticle.Node.ActiveSelf);
        Assert.Equal(0f, alpha.alpha);

        reticle.Show(0.25f);
        scene.Step(4);
        Assert.True(reticle.Node.ActiveSelf);
        Assert.Equal(1f, alpha.alpha);

        // One frame is half of the fade. The Show must also cancel the deactivation due at the end
        // of the Hide, or the node would be switched off during the four frames that follow.
        reticle.Hide(0.25f);
        scene.Step(1);
        reticle.Show(0.25f);
        scene.Step(4);
        Assert.True(reticle.Node.ActiveSelf);
    }

    [Fact]
    public void InstantShowAndHideSetTheAlphaAtOnce()
    {
        using var scene = new Scene();
        var reticle = scene.Reticle;
        var alpha = reticle.GetComponent<AlphaWrapper>()!;
        reticle.Hide(0.25f);
        scene.Step(4);
        Assert.False(reticle.Node.ActiveSelf);

        reticle.Show(0f);
        scene.Step(2);
        Assert.True(reticle.Node.ActiveSelf);
        Assert.Equal(1f, alpha.alpha);

        // A duration of 0 sets the alpha inside the call, before a frame runs. The node's inactive
        // state is checked only after further frames.
        reticle.Hide(0f);
        Assert.Equal(0f, alpha.alpha);
        scene.Step(2);
        Assert.False(reticle.Node.ActiveSelf);
    }

    [Fact]
    public void HoldingSelectTintsTheRingActiveAndReleasingItTintsItWithTheFillColour()
    {
        using var scene = new Scene();
        HeadsetInput.SetActiveController(HeadsetController.Gamepad);
        HeadsetInput.SetButtons(HeadsetController.Gamepad, (HeadsetButton)(int)HeadsetButton.PrimaryIndexTrigger);
        scene.Step(1);
        Assert.Equal(StylesOstrel.RETICLE_PROGRESS_ACTIVE_COLOR, scene.Ring.TintColor);

        // Scene.Step does not itself call BeginFrame, so the test starts a new input frame before
        // it reports buttons without the trigger.
        HeadsetInput.BeginFrame();
        HeadsetInput.SetButtons(HeadsetController.Gamepad, (HeadsetButton)(int)HeadsetButton.Back);
        scene.Step(1);
        Assert.Equal(StylesOstrel.RETICLE_PROGRESS_FILL_COLOR, scene.Ring.TintColor);
    }

    [Fact]
    public void PointingWithATrackedRemoteReparentsTheFreeReticleUnderTheControllerAtSixMetres()
    {
        using var scene = new Scene();
        new SceneNode("CameraRig").AddComponent<HeadsetCameraRig>();
        var template = ControllerModels.CreateShellVrControllerTemplate();
        var controller = EngineRuntime.Instantiate(template);
        controller.SetActive(true);
        HeadsetInput.SetActiveController(HeadsetController.RTrackedRemote);
        scene.Step(2);
        Assert.True(BaseVrController.isControllerActive);

        var reticle = scene.Reticle.Transform;
        Assert.Same(BaseVrController.cachedTransform, reticle.Parent);
        Assert.True(EngineMath.Approximately(new Vector3(0f, 0f, 6f), ((RectTransform)reticle).AnchoredPosition3D));
        // 6 / 1200 = 0.005, the same proportion of scale to distance as under the head.
        Assert.True(EngineMath.Approximately(new Vector3(0.005f), reticle.LocalScale));

        HeadsetInput.SetActiveController(HeadsetController.Touchpad);
        // The wait is limited to three frames and stops at the first one in which the parent is
        // the camera again. A further frame could move the ring on to the gaze hit and change the
        // scale checked below, 5 / 1200 = 1 / 240.
        for (int frame = 0; frame < 3 && reticle.Parent != scene.Camera.Transform; frame++)
        {
            scene.Step(1);
        }
        Assert.Same(scene.Camera.Transform, reticle.Parent);
        // Placed at the head's default distance in the frame it changes parent.
        Assert.True(EngineMath.Approximately(new Vector3(1f / 240f), reticle.LocalScale));
    }
}
