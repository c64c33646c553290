using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Platform.IK;

/// <summary>Which limb a <see cref="TwoBoneSolver"/> moves.</summary>
public enum LimbGoal
{
    LeftHand = 0,
    RightHand = 1,
    LeftFoot = 2,
    RightFoot = 3,
}

/// <summary>
/// Analytic two-bone limb: turns the upper and middle bones so that the end bone reaches <see cref="target"/>, with
/// the joint bending toward <see cref="bendGoal"/>, and gives the end bone the target's rotation.
/// </summary>
public sealed class TwoBoneSolver : Component
{
    public Transform? target;
    public LimbGoal goal;
    public Transform? bendGoal;
    public Transform? bone1;
    public Transform? bone2;
    public Transform? bone3;
    public Transform? chainRoot;
    [ThreadStatic]
    private static int pendingOrder;

    private readonly int executionOrder = pendingOrder;

    /// <summary>Where this solver runs among the after-update work, fixed when it is added.</summary>
    public override int ExecutionOrder => executionOrder;

    /// <summary>Adds a solver that runs at <paramref name="order"/> among the frame's after-update work.</summary>
    public static TwoBoneSolver AddTo(SceneNode node, int order)
    {
        pendingOrder = order;
        try
        {
            return node.AddComponent<TwoBoneSolver>();
        }
        finally
        {
            pendingOrder = 0;
        }
    }

    protected override void LateUpdate() => Solve();

    public void Solve()
    {
        if (!EngineObject.IsAlive(target) || !EngineObject.IsAlive(bone1) || !EngineObject.IsAlive(bone2) || !EngineObject.IsAlive(bone3))
        {
            return;
        }

        Vector3 a = bone1.Position, b = bone2.Position, c = bone3.Position, t = target.Position;
        float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
        Vector3 toTarget = t - a;
        float d = toTarget.Length();
        if (l1 < 1e-6f || l2 < 1e-6f || d < 1e-6f)
        {
            return;
        }

        d = MathF.Min(d, (l1 + l2) * 0.99999f);
        Vector3 dir = toTarget / toTarget.Length();
        Vector3 bendHint = EngineObject.IsAlive(bendGoal) ? bendGoal.Position - a : b - a;
        Vector3 bendSide = bendHint - Vector3.Dot(bendHint, dir) * dir;
        if (bendSide.LengthSquared() < 1e-12f)
        {
            bendSide = (b - a) - Vector3.Dot(b - a, dir) * dir;
        }

        if (bendSide.LengthSquared() < 1e-12f)
        {
            bendSide = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ);
        }

        bendSide = Vector3.Normalize(bendSide);
        float cosA = EngineMath.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        Vector3 joint = a + (dir * cosA + bendSide * sinA) * l1;

        bone1.Rotation = Quaternion.Normalize(EngineMath.FromToRotation(b - a, joint - a) * bone1.Rotation);
        Vector3 middleNow = bone2.Position;
        Vector3 endNow = bone3.Position;
        bone2.Rotation = Quaternion.Normalize(EngineMath.FromToRotation(endNow - middleNow, a + dir * d - middleNow) * bone2.Rotation);
        bone3.Rotation = target.Rotation;
    }
}
