/*
 * Corrects the lower arm after the arm solver, as its execution key is higher than ArmIK's. SetUp
 * finds the bones around this hand node and stores their set-up lengths and X offsets; Solve does
 * nothing until that has succeeded. Each Solve first lengthens both arm segments if the target is
 * too far away, then spaces and rolls the three forearm bones to match, so the roll pass sees the
 * stretched arm.
 */
using System.Numerics;
using Ostrel.Engine;

namespace Ostrel.Avatar.IK;

/// <summary>Stretches the forearm toward an out-of-reach target and spreads the hand's roll over the forearm bones.</summary>
public sealed class AvatarWristIK : Component
{
    public Transform? target;
    public float scaleMax = 1.5f;
    /// <summary>
    /// The twist values are the share of the hand's roll each forearm bone takes, here growing
    /// toward the hand.
    /// </summary>
    public float twist0 = 0.3f;
    public float twist1 = 0.6f;
    public float twist2 = 1f;
    public Transform? loArm;
    public Transform? upArm;
    public Transform? forearm0;
    public Transform? forearm1;
    public Transform? forearm2;
    public float lenUpArm;
    public float lenLoArm;
    public float posXFA0;
    public float posXFA1;
    public float posXFA2;

    private bool measured;

    public override int ExecutionOrder => IKOrder.WristIK;

    protected override void Start() => SetUp();

    public void SetUp()
    {
        string name = Node.Name;
        // The last two characters of the node name pick the side: a name ending in "_L" looks for
        // "c:forearm0_L" first, then "c:armLower_twist1_L". The second naming scheme counts from 1
        // instead of 0.
        string sfx = name.Length >= 2 ? name[^2..] : name;
        loArm = Transform.Parent;
        if (loArm is null)
        {
            return;
        }

        upArm = loArm.Parent;
        forearm0 = Child(loArm, "c:forearm0" + sfx) ?? Child(loArm, "c:armLower_twist1" + sfx);
        forearm1 = Child(loArm, "c:forearm1" + sfx) ?? Child(loArm, "c:armLower_twist2" + sfx);
        forearm2 = Child(loArm, "c:forearm2" + sfx) ?? Child(loArm, "c:armLower_twist3" + sfx);
        if (forearm0 is null || forearm1 is null || forearm2 is null)
        {
            LW.LogWarning(Transform.Root.Node.Name + ": " + name + ": couldn't find arm/forearm bones.");
            return;
        }

        // Local offsets are multiplied by the lossy scale so the lengths can be compared with
        // world distances in Solve.
        lenUpArm = (loArm.LocalPosition * loArm.LossyScale).Length();
        lenLoArm = (Transform.LocalPosition * Transform.LossyScale).Length();
        posXFA0 = forearm0.LocalPosition.X;
        posXFA1 = forearm1.LocalPosition.X;
        posXFA2 = forearm2.LocalPosition.X;
        measured = true;
    }

    protected override void LateUpdate() => Solve();

    /// <summary>One update, as run after all per-frame updates.</summary>
    public void Solve()
    {
        if (!measured)
        {
            return;
        }

        if (IKMath.Alive(target) && IKMath.Alive(loArm) && IKMath.Alive(upArm))
        {
            float d = Vector3.Distance(target.Position, upArm.Position);
            float l = lenUpArm + lenLoArm;
            if (l > 0f && d > l)
            {
                // With l = 0.5 and d = 0.6, k is 1.2; at d = 1.0 the ratio 2 is capped at
                // scaleMax, 1.5 by default. The factor comes from the set-up lengths but
                // multiplies the current offsets, so it fits only if those have their set-up
                // lengths at this point.
                float k = MathF.Min(d / l, scaleMax);
                loArm.LocalPosition *= k;
                Transform.LocalPosition *= k;
            }
        }

        // This part also runs without a target; the length test guards the division for m.
        if (IKMath.Alive(forearm0) && IKMath.Alive(forearm1) && IKMath.Alive(forearm2) && IKMath.Alive(loArm) && lenLoArm > 0f)
        {
            // The hand's up axis in lower-arm space gives the roll about X: pointing along Y it is
            // 0, along Z it is 90 degrees, of which a share of 0.3 turns the bone by 27.
            Vector3 w = loArm.InverseTransformDirection(Vector3.Transform(Vector3.UnitY, Transform.Rotation));
            float roll = MathF.Atan2(w.Z, w.Y);
            float m = Vector3.Distance(Transform.Position, loArm.Position) / lenLoArm;
            Place(forearm0, posXFA0, twist0, roll, m);
            Place(forearm1, posXFA1, twist1, roll, m);
            Place(forearm2, posXFA2, twist2, roll, m);
        }
    }

    private void Place(Transform bone, float posX, float share, float roll, float m)
    {
        // Position and rotation are computed afresh from the stored X and the lower arm's
        // rotation, so repeated calls do not accumulate.
        bone.LocalPosition = bone.LocalPosition with { X = m * posX };
        bone.Rotation = loArm!.Rotation * IKMath.Euler(roll * share * 57.29578f, 0f, 0f);
    }

    /// <summary>
    /// Looks at direct children only and returns the first exact match; null lets SetUp try the
    /// other name.
    /// </summary>
    private static Transform? Child(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).Node.Name == name)
            {
                return parent.GetChild(i);
            }
        }

        return null;
    }
}
