/*
 * Checks two pose solvers on small node trees built in code. The limb test hangs a three-joint
 * chain under a clavicle through Child, sets the solver's fields, calls Solve once by hand and
 * reads back world positions; the aim test does the same with a single bone. The constructor
 * resets the engine, and xUnit creates a new instance per test case, so the reset precedes each
 * case.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.IK;

namespace Ostrel.Tests.Platform;

public class LimbAndAimSolverTests
{
    public LimbAndAimSolverTests() => EngineRuntime.Reset(new ManualClock());

    [Theory]
    [InlineData(0.4f, 0.2f, 0.1f, 1f)]
    [InlineData(0.3f, -0.3f, 0.2f, -1f)]
    public void TheLimbReachesItsTargetBendingTowardTheGoal(float x, float y, float z, float bendSide)
    {
        var root = new SceneNode("clavicle").Transform;
        // Both segments are 0.3 long, so the limb reaches 0.6 at full stretch. The two targets lie
        // about 0.46 and 0.47 from the root, which forces the middle joint to bend.
        Transform upper = Child(root, "upper", Vector3.Zero), lower = Child(upper, "lower", new Vector3(0.3f, 0f, 0f)), end = Child(lower, "end", new Vector3(0.3f, 0f, 0f));
        var target = new SceneNode("target").Transform;
        target.Position = new Vector3(x, y, z);
        target.Rotation = EngineMath.EulerToQuaternion(0f, 30f, 0f);
        var goal = new SceneNode("goal").Transform;
        goal.Position = new Vector3(0.2f, 0f, bendSide);
        TwoBoneSolver limb = TwoBoneSolver.AddTo(root.Node, 600);
        (limb.target, limb.bendGoal, limb.bone1, limb.bone2, limb.bone3) = (target, goal, upper, lower, end);
        limb.Solve();

        Assert.True(Vector3.Distance(end.Position, target.Position) < 1e-4f);
        Assert.Equal(0.3f, Vector3.Distance(upper.Position, lower.Position), 4);
        // Removes the part of the middle joint's position that lies along the line from root to
        // target; the sign of the Z that is left tells which way the limb bent, and it must match
        // the goal at Z = 1 or -1.
        Assert.True(MathF.Sign(lower.Position.Z - Vector3.Dot(lower.Position, Vector3.Normalize(target.Position)) * Vector3.Normalize(target.Position).Z) == MathF.Sign(bendSide));
        Assert.True(EngineMath.Approximately(target.Rotation, end.Rotation));
        Assert.Equal(600, limb.ExecutionOrder);
    }

    [Fact]
    public void TheAimSolverPointsItsAxisAtTheTargetAndRollsZTowardThePole()
    {
        var bone = new SceneNode("clavicle").Transform;
        var target = new SceneNode("target").Transform;
        target.Position = new Vector3(-1f, 1f, 0.5f);
        var pole = new SceneNode("pole").Transform;
        pole.Position = new Vector3(0f, 0f, 2f);
        AimSolver aim = AimSolver.AddTo(bone.Node, 500);
        (aim.target, aim.bone, aim.axis, aim.poleTarget, aim.poleWeight) = (target, bone, -Vector3.UnitX, pole, 1f);
        aim.Solve();

        Vector3 aimed = Vector3.Transform(-Vector3.UnitX, bone.Rotation);
        // A dot product of 0.9999 allows an error of about 0.8 degrees.
        Assert.True(Vector3.Dot(aimed, Vector3.Normalize(target.Position)) > 0.9999f);
        Vector3 z = Vector3.Transform(Vector3.UnitZ, bone.Rotation);
        // Z can only turn about the aimed axis, so it is compared with the pole direction after
        // the part along that axis is removed.
        Vector3 towardPole = pole.Position - Vector3.Dot(pole.Position, aimed) * aimed;
        Assert.True(Vector3.Dot(z, Vector3.Normalize(towardPole)) > 0.9999f);
    }

    private static Transform Child(Transform parent, string name, Vector3 local)
    {
        var node = new SceneNode(name).Transform;
        node.SetParent(parent, keepWorld: false);
        node.LocalPosition = local;
        return node;
    }
}
