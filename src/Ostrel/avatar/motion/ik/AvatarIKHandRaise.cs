/*
 * Computes a helper position in each LateUpdate from the hand target, the chest's rotation and the
 * arm's current reach. Initialize must run before Raise gives useful results, since it stores the
 * arm length and the starting hand and shoulder positions in chest space; Start calls it only if
 * that has not happened yet.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.IK;

/// <summary>
/// Moves the raised-hand node to follow the hand target, shifted along the chest's −x by an amount growing with the
/// arm's extension; the clavicle aims at it, so the shoulder rises as the arm reaches out.
/// </summary>
public sealed class AvatarIKHandRaise : Component
{
    public bool debugDraw;
    public Transform? handIK;
    public Transform? raisedHandIK;
    public Transform? chest;
    public Transform? loarm;
    public Transform? uparm;
    public Transform? hand;
    public float armAngleToStartRaise = 15f;
    public bool initialized;
    public float armLength = 1f;
    public float maxRaise;
    /// <summary>
    /// Starts at a value unlike the default angle, so the first Raise computes maxRaise.
    /// </summary>
    public float armAngleToStartRaisePrev = -1f;
    public Vector3 initialLocalHandPosition;
    public Vector3 initialLocalUparmPosition;

    public override int ExecutionOrder => IKOrder.HandRaise;

    protected override void Start()
    {
        if (!initialized)
        {
            Initialize();
        }
    }

    public void Initialize()
    {
        raisedHandIK ??= Transform;
        // Returning here leaves initialized false, so Start can try again once the joints are
        // assigned.
        if (!IKMath.Alive(uparm) || !IKMath.Alive(loarm) || !IKMath.Alive(hand) || !IKMath.Alive(chest))
        {
            return;
        }

        armLength = Vector3.Distance(uparm.Position, loarm.Position) + Vector3.Distance(loarm.Position, hand.Position);
        initialLocalHandPosition = chest.InverseTransformPoint(hand.Position);
        initialLocalUparmPosition = chest.InverseTransformPoint(uparm.Position);
        initialized = true;
    }

    protected override void LateUpdate() => Raise();

    /// <summary>One update, as run after all per-frame updates.</summary>
    public void Raise()
    {
        if (!IKMath.Alive(handIK) || !IKMath.Alive(raisedHandIK) || !IKMath.Alive(chest) || !IKMath.Alive(uparm))
        {
            return;
        }

        if (armAngleToStartRaise != armAngleToStartRaisePrev)
        {
            // Degrees become radians here: 15 degrees and an arm length of 0.6 give about 0.161.
            maxRaise = MathF.Tan(armAngleToStartRaise * 0.017453292f) * armLength;
            armAngleToStartRaisePrev = armAngleToStartRaise;
        }

        // The reach is not clamped, so a target beyond arm's length gives more than 1. A zero arm
        // length gives 0 instead of a division by zero.
        float e = armLength != 0f ? Vector3.Distance(uparm.Position, handIK.Position) / armLength : 0f;
        float c = uparm.LossyScale.X;
        raisedHandIK.Position = handIK.Position + Vector3.Transform(Vector3.UnitX, chest.Rotation) * -(c * maxRaise * e);

        Vector3 p = raisedHandIK.LocalPosition;
        p.X = (p.X + initialLocalUparmPosition.X) * 0.5f;
        // One part current z to three parts negated starting hand y: 0.2 and -0.4 give 0.35.
        p.Z = (p.Z - 3f * initialLocalHandPosition.Y) * 0.25f;
        raisedHandIK.LocalPosition = p;

        if (debugDraw)
        {
            AvatarHelper.DrawDebugBasis(raisedHandIK.LocalToWorldMatrix, 0.05f, Color.Blue, Color.Blue, Color.Blue);
            AvatarHelper.DrawDebugBasis(handIK.LocalToWorldMatrix, 0.05f, Color.Red, Color.Red, Color.Red);
        }
    }
}
