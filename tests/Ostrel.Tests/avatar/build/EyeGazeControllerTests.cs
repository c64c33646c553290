/*
 * Places sphere colliders around a small avatar and checks which one the gaze picks and where it
 * turns the irises. The constructor builds a head with the gaze component and two eyes beside it,
 * all under one avatar node; the eyes aren't handed to the gaze, which finds them during its first
 * frames. Targets and modes must therefore be set before Settle, and results read after it.
 */
using System.Numerics;
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar;

public class EyeGazeControllerTests
{
    private readonly ManualClock clock = new();
    private readonly EyeGazeController gaze;
    private readonly EyeController left;
    private readonly EyeController right;

    public EyeGazeControllerTests()
    {
        EngineRuntime.Reset(clock);
        LW.Instance.Mode = LW.LogMode.Immediate;
        AvatarBuilder.RandomSource = new Random(3);
        var avatar = new SceneNode("avatar");
        var head = new SceneNode("head");
        head.Transform.SetParent(avatar.Transform, keepWorld: false);
        gaze = head.AddComponent<EyeGazeController>();
        left = EyeAt(avatar, "eye_L", -0.03f);
        right = EyeAt(avatar, "eye_R", 0.03f);
    }

    /// <summary>
    /// The name and the sideways position tell the two eyes apart: negative x is the left one.
    /// </summary>
    private static EyeController EyeAt(SceneNode avatar, string name, float x)
    {
        var node = new SceneNode(name);
        node.Transform.SetParent(avatar.Transform, keepWorld: false);
        node.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        FaceRig.Renderer(node, 0);
        return node.AddComponent<EyeController>();
    }

    private static SceneNode Target(string name, Vector3 position)
    {
        var node = new SceneNode(name);
        node.Transform.Position = position;
        node.AddComponent<SphereCollider>().Radius = 0.05f;
        return node;
    }

    /// <summary>Runs past the eye search and the two skipped frames, then one gaze frame of 0.1 s (the irises reach their goal).</summary>
    private void Settle()
    {
        for (int frame = 0; frame < 4; frame++)
        {
            clock.Advance(0.1);
            EngineRuntime.Step();
        }
    }

    /// <summary>
    /// The horizontal offset is checked on the left eye alone; the vertical one is checked on both.
    /// The default tolerance leaves room for the small random saccades around the goal.
    /// </summary>
    private void AssertIrises(float u, float v, float tolerance = 0.0221f)
    {
        Assert.InRange(left.irisOffsetU, u - tolerance, u + tolerance);
        Assert.InRange(left.irisOffsetV, v - tolerance, v + tolerance);
        Assert.InRange(right.irisOffsetV, v - tolerance, v + tolerance);
    }

    [Fact]
    public void ATargetStraightAheadCentresTheIrisesOnTheBias()
    {
        Target("ahead", new Vector3(0f, 0f, 1f));
        Settle();
        Assert.Equal("ahead", gaze.PrimaryTarget?.Node.Name);
        // The target is on the avatar's centre line, 0.03 to the side of either eye, so the eyes
        // turn slightly inwards and the tolerance is widened.
        AssertIrises(0f, 0.4f, 0.0221f + 0.03f);
        Assert.InRange(MathF.Abs(gaze.leftEyeSaccadesBiasUV.X), 0f, 0.02f);
        Assert.InRange(MathF.Abs(gaze.rightEyeSaccadesBiasUV.X), 0f, 0.022f);
        Assert.Equal((1f, 1f), (left.eyePupilScale, right.eyePupilScale));
    }

    /// <summary>
    /// Both points lie straight ahead, so distance alone can rule them out: 0.1 is too near and 3.5
    /// too far.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.1f)]
    [InlineData(0f, 0f, 3.5f)]
    public void TargetsOutsideTheRangeAreNeverChosen(float x, float y, float z)
    {
        Target("out", new Vector3(x, y, z));
        Settle();
        Assert.Null(gaze.PrimaryTarget);
        AssertIrises(0f, 0.4f);
    }

    [Fact]
    public void ATargetFarToTheRightIsClampedAndOneAboveRaisesTheIrises()
    {
        Target("right", new Vector3(0.7f, 0f, 0.75f));
        Settle();
        Assert.Equal(0.7f, gaze.previousLeftEyeOffset.X, 3);

        // The new instance resets the engine and builds a fresh avatar, so the target above must
        // be created after it. It also has its own clock, which is why its own Settle is called.
        var gazeAbove = new EyeGazeControllerTests();
        Target("above", new Vector3(0f, 0.4f, 1f));
        gazeAbove.Settle();
        Assert.True(gazeAbove.left.irisOffsetV > 0.4f + 0.3f, $"iris V {gazeAbove.left.irisOffsetV}");
    }

    [Fact]
    public void TheNearerCandidateWinsOverAMoreCentralOneByScore()
    {
        // 0.5 m nearer against 22.5° more central on one axis: 0.5 beats 0.25.
        Target("central", new Vector3(0f, 0f, 1.5f));
        Target("near", new Vector3(MathF.Tan(22.5f * MathF.PI / 180f) * 1f, 0f, 1f));
        Settle();
        Assert.Equal("near", gaze.PrimaryTarget?.Node.Name);
        // Both candidates were in view, so the nearer one won by score and not because the other
        // was left out.
        Assert.Equal(2, gaze.gazeTargetsInView.Count);
    }

    [Fact]
    public void TheAvatarsOwnPaintCollidersAreNotTargets()
    {
        SceneNode paint = Target("paint", new Vector3(0f, 0f, 0.5f));
        // Position and collider would qualify; the layer is what excludes this node.
        paint.Layer = AvatarLayers.EnsurePaintCollidersLayer();
        Settle();
        Assert.Null(gaze.PrimaryTarget);
    }

    [Fact]
    public void AnEyePlayingAFixedAnimationFreezesBothIrises()
    {
        Target("right", new Vector3(0.7f, 0f, 0.75f));
        left.usageMode = EyeController.UsageMode.EmotionManual;
        Settle();
        // The irises stay at their initial zero and don't even move to the resting height of 0.4,
        // although the mode was set on the left eye and the right one is read here.
        Assert.Equal((0f, 0f), (right.irisOffsetU, right.irisOffsetV));
    }
}
