using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Platform.IK;

/// <summary>
/// Turns one bone so that its <see cref="axis"/> points at <see cref="target"/>, rolls its local +z toward the pole
/// target by <see cref="poleWeight"/>, then applies the bone's <see cref="SplineSwingLimit"/> when it has one.
/// Runs after all per-frame updates, at <see cref="executionOrder"/> (read when it joins the frame).
/// </summary>
public sealed class AimSolver : Component
{
    public bool fixTransforms = true;
    public Transform? target;
    public Transform? bone;
    public Vector3 axis = Vector3.UnitZ;
    public Transform? poleTarget;
    public float poleWeight;
    public Transform? chainRoot;
    [ThreadStatic]
    private static int pendingOrder;

    private readonly int executionOrder = pendingOrder;

    /// <summary>Where this solver runs among the after-update work, fixed when it is added.</summary>
    public override int ExecutionOrder => executionOrder;

    /// <summary>Adds a solver that runs at <paramref name="order"/> among the frame's after-update work.</summary>
    public static AimSolver AddTo(SceneNode node, int order)
    {
        pendingOrder = order;
        try
        {
            return node.AddComponent<AimSolver>();
        }
        finally
        {
            pendingOrder = 0;
        }
    }

    protected override void LateUpdate() => Solve();

    public void Solve()
    {
        if (!EngineObject.IsAlive(target) || !EngineObject.IsAlive(bone) || axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        Quaternion rotation = bone.Rotation;
        Vector3 toTarget = target.Position - bone.Position;
        if (toTarget.LengthSquared() > 1e-12f)
        {
            Vector3 current = Vector3.Transform(Vector3.Normalize(axis), rotation);
            rotation = Quaternion.Normalize(EngineMath.FromToRotation(current, toTarget) * rotation);
        }

        if (EngineObject.IsAlive(poleTarget) && poleWeight > 0f && toTarget.LengthSquared() > 1e-12f)
        {
            Vector3 aim = Vector3.Normalize(toTarget);
            Vector3 roll = Flatten(Vector3.Transform(Vector3.UnitZ, rotation), aim);
            Vector3 pole = Flatten(poleTarget.Position - bone.Position, aim);
            if (roll.LengthSquared() > 1e-12f && pole.LengthSquared() > 1e-12f)
            {
                Quaternion turn = EngineMath.FromToRotation(roll, pole);
                rotation = Quaternion.Normalize(EngineMath.Slerp(Quaternion.Identity, turn, EngineMath.Clamp01(poleWeight)) * rotation);
            }
        }

        bone.Rotation = rotation;
        if (bone.Node.GetComponent<SplineSwingLimit>() is { Enabled: true } limit)
        {
            limit.Apply();
        }
    }

    private static Vector3 Flatten(Vector3 v, Vector3 normal) => v - Vector3.Dot(v, normal) * normal;
}
