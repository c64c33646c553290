/*
 * Solves a shoulder, elbow and hand chain so that the hand reaches for IkHandle each late update.
 * Initialize measures the pose the arm is in when it runs, storing bone lengths and the rotation
 * offsets between a Z-forward aim frame and the real bones; Solve does nothing until that has
 * succeeded. Solve adjusts the lengths for squash, stretch and soft reach, picks a bend plane from
 * the poles, applies the law of cosines, then applies the offsets and calls Untwist. The last
 * direction and normal carry over between solves for targets and poles that define none.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Ostrel.Engine;

namespace Ostrel.Avatar.IK;

/// <summary>
/// Two-bone arm reaching the hand target with the elbow toward a pole blended from a hand and a hip follower, a
/// soft approach to full reach, and the upper arm's twist removed and spread over the twist bones.
/// </summary>
public sealed class AvatarArmIK : Component
{
    private const float Epsilon = 1e-6f;

    public bool debugDraw;
    public bool debugDrawCross = true;
    public bool debugDrawStartSkel = true;
    public bool debugDrawDebugXforms = true;
    public bool untwistUparm = true;
    public Transform? spineTop;
    public Transform? scapula;
    public Transform? uparm;
    public Transform? loarm;
    public Transform? hand;
    public Transform? IkHandle;
    public Transform? IKpole_hand_follower;
    public Transform? IKpole_hip_follower;
    public float softIK = 5f;
    public bool infiniteSoftIK = true;
    public float squash;
    public float stretch = 1f;
    public float stretchMax = 1.5f;
    public float armMultiplier = 1f;
    public float handVsHipBias = 0.4f;
    public float uparmTwistMult = 1f;
    public Quaternion uparmOffset = Quaternion.Identity;
    public Quaternion loarmOffset = Quaternion.Identity;
    public float uparmLen;
    public float loarmLen;
    public Quaternion uparmLocalStartRot = Quaternion.Identity;
    /// <summary>
    /// Mirrors the Z tests in PolePoint: 1 when the node name ends in a capital L, otherwise -1.
    /// </summary>
    public float sign = 1f;
    public bool initialized;
    public List<Transform> uparmTwistJoints = new();
    public List<Transform> loarmTwistJoints = new();
    public Transform? loarmPartJoint;
    public List<Transform>? debugXforms;
    public Vector3 debugCross;

    // The last usable reach direction and bend normal, for targets on the shoulder and poles on the arm's line.
    private Vector3 lastDirection = Vector3.UnitZ;
    private Vector3 lastNormal = Vector3.UnitY;

    public override int ExecutionOrder => IKOrder.ArmIK;

    public static float diminishByExponent(float input, float x, int exponent)
    {
        float p = MathF.Pow(x, exponent);
        return (1f - p) * input + p * x;
    }

    /// <summary>
    /// Maps 0 to 0 and fullDist to fullDist but runs ahead in between, since y stays at or below
    /// the remaining fraction x. Halfway along, with exponent 3 and four iterations, y climbs from
    /// 0.125 to about 0.28, so the result is about 0.72 of fullDist. fullDist must not be zero.
    /// </summary>
    public static float softCompression(float inDist, float fullDist, int exponent, int diminishIterations)
    {
        float x = (fullDist - inDist) / fullDist;
        float y = MathF.Pow(x, exponent);
        for (int i = 0; i < diminishIterations; i++)
        {
            y = diminishByExponent(y, x, exponent);
        }

        return (1f - y) * fullDist;
    }

    protected override void Start()
    {
        debugXforms ??= new List<Transform>();
        if (!initialized)
        {
            Initialize();
        }
    }

    public void Initialize()
    {
        string name = Node.Name;
        string side = name.Length > 0 ? name[^1].ToString() : string.Empty;
        if (side != "L")
        {
            sign = -1f;
        }

        uparmTwistJoints = new List<Transform>();
        loarmTwistJoints = new List<Transform>();
        // On a first call, leaving here keeps initialized false, which makes Solve return at once.
        if (!IKMath.Alive(uparm) || !IKMath.Alive(loarm) || !IKMath.Alive(hand))
        {
            return;
        }

        var twist = new Regex(".*_twist[\\d]*_" + Regex.Escape(side) + "$", RegexOptions.IgnoreCase);
        var part = new Regex(".*_part[\\d]*_" + Regex.Escape(side) + "$", RegexOptions.IgnoreCase);
        AvatarHelper.GetTransformsInHierarchyMatching(uparm, twist, uparmTwistJoints, recursive: false, includeRoot: true);
        AvatarHelper.GetTransformsInHierarchyMatching(loarm, twist, loarmTwistJoints, recursive: false, includeRoot: true);
        loarmPartJoint = AvatarHelper.GetFirstTransformInHierarchyMatching(loarm, part, recursive: false, includeRoot: true);
        handVsHipBias = EngineMath.Clamp01(handVsHipBias);

        Vector3 h = uparm.InverseTransformPoint(hand.Position);
        Vector3 armDirection = loarm.Position - uparm.Position;
        if (MathF.Abs(h.Y) < Epsilon && MathF.Abs(h.Z) < Epsilon)
        {
            LW.LogError("Must have bend in lower arm for IK");
            // A straight arm has no bend plane of its own: take the one an elbow hanging below it would give.
            debugCross = Perpendicular(armDirection);
        }
        else
        {
            // Goes far out along the hand's offset from the bone's X axis to get a direction
            // within the bend plane; crossing it with the arm direction gives the plane's normal.
            Vector3 b = uparm.TransformPoint(1000f * new Vector3(0f, h.Y, h.Z));
            debugCross = Vector3.Cross(AvatarHelper.SafeNormalize(b - uparm.Position), AvatarHelper.SafeNormalize(armDirection));
            if (debugCross.LengthSquared() < 1e-12f)
            {
                debugCross = Perpendicular(armDirection);
            }
        }

        // Look rotation times this offset gives back the measured rotation, which is how Solve
        // returns from its aim frame to the bone's axes.
        uparmOffset = Quaternion.Normalize(Quaternion.Inverse(EngineMath.LookRotation(armDirection, debugCross)) * uparm.Rotation);
        loarmOffset = Quaternion.Normalize(Quaternion.Inverse(EngineMath.LookRotation(hand.Position - loarm.Position, debugCross)) * loarm.Rotation);
        uparmLen = loarm.LocalPosition.Length();
        loarmLen = hand.LocalPosition.Length();
        uparmLocalStartRot = uparm.LocalRotation;
        lastDirection = AvatarHelper.SafeNormalize(hand.Position - uparm.Position);
        lastNormal = AvatarHelper.SafeNormalize(debugCross);
        initialized = true;
    }

    protected override void LateUpdate() => Solve();

    /// <summary>One solve, as run after all per-frame updates.</summary>
    public void Solve()
    {
        if (!IKMath.Alive(uparm) || !IKMath.Alive(loarm) || !IKMath.Alive(hand) || !IKMath.Alive(IkHandle)
            || !IKMath.Alive(IKpole_hand_follower) || !IKMath.Alive(IKpole_hip_follower) || !initialized)
        {
            return;
        }

        float s = IKMath.Alive(scapula) ? scapula.LossyScale.Z : 1f;
        if (MathF.Abs(s) < 1e-9f || IKMath.HasZeroScale(uparm.LossyScale) || IKMath.HasZeroScale(loarm.LossyScale))
        {
            return;
        }

        float l1 = uparmLen * armMultiplier * s;
        float l2 = loarmLen * armMultiplier * s;
        float full = l1 + l2;
        Vector3 shoulder = uparm.Position;
        Vector3 pt = IkHandle.Position;
        Vector3 v = pt - shoulder;
        float d = v.Length();
        if (!float.IsFinite(d) || full <= 0f)
        {
            return;
        }

        // Shortens both bones toward the target distance: with full 1, d 0.6 and squash 0.5 the
        // arm becomes 0.8 long, so the elbow bends less.
        if (squash > 0f && d < full && !infiniteSoftIK)
        {
            float squashed = full - (full - d) * EngineMath.Clamp01(squash);
            l1 *= squashed / full;
            l2 *= squashed / full;
            full = squashed;
        }

        if (stretch > 0f && d > full && !infiniteSoftIK)
        {
            d = MathF.Min(d, full * stretchMax);
            float k = (full + (d - full) * EngineMath.Clamp01(stretch)) / full;
            full *= k;
            l1 *= k;
            l2 *= k;
        }

        if (softIK > 0f)
        {
            if (infiniteSoftIK)
            {
                float j = s * armMultiplier * (uparmLen + loarmLen);
                // softIK is a percentage of the arm length here, so 5 starts the soft zone at 95%
                // of full reach.
                float kSoft = j * softIK / 100f;
                d = MathF.Min(d, j * stretchMax);
                float s0 = j - kSoft;
                if (d > s0)
                {
                    // The curve nears j without getting there. With j 1, d 1 and softIK 5, reach
                    // is about 0.982, and the bones grow by d / reach, about 1.019, so the hand
                    // still covers d while the elbow keeps a slight bend.
                    float reach = s0 + kSoft * (1f - MathF.Exp(-(d - s0) / kSoft));
                    if (d > full)
                    {
                        d = d * stretch + j * (1f - stretch);
                    }

                    float k = MathF.Abs(d / reach);
                    l1 = k * s * armMultiplier * uparmLen;
                    l2 = k * s * armMultiplier * loarmLen;
                }
            }
            else if (d < full)
            {
                float kSoft = full * softIK / 10f;
                float s0 = full - kSoft;
                if (d - s0 > 0f)
                {
                    float c = softCompression(d - s0, kSoft, 3, 4);
                    // In this branch softIK counts in tenths of the arm length. c is at least d -
                    // s0, so the bones shrink inside the zone and keep their length at both of its
                    // ends. With full 1, softIK 5 and d 0.75 the factor is about 0.87.
                    l1 *= d / (s0 + c);
                    l2 *= d / (s0 + c);
                }
            }
        }

        // A target on the shoulder has no direction: keep reaching where the arm last reached.
        Vector3 direction = v.Length() > Epsilon ? v / v.Length() : lastDirection;
        lastDirection = direction;
        d = MathF.Max(d, Epsilon);
        v = direction * d;

        Vector3 handPole = PolePoint(IKpole_hand_follower.Position, shoulder, pt, hip: false);
        Vector3 hipPole = PolePoint(IKpole_hip_follower.Position, shoulder, pt, hip: true);
        Vector3 pole = Vector3.Lerp(handPole, hipPole, handVsHipBias);

        // Crossing the reach with the pole direction gives the hinge axis; a positive turn about
        // it moves the upper arm toward the pole.
        Vector3 normal = Vector3.Cross(direction, AvatarHelper.SafeNormalize(pole - shoulder));
        if (normal.LengthSquared() < 1e-10f || !IKMath.IsFinite(normal))
        {
            // A pole on the arm's line gives no bend plane: bend as last time.
            normal = lastNormal - Vector3.Dot(lastNormal, direction) * direction;
            if (normal.LengthSquared() < 1e-10f)
            {
                normal = Perpendicular(direction);
            }
        }

        normal = Vector3.Normalize(normal);
        lastNormal = normal;

        // Law of cosines for the shoulder angle: l1, l2 and d all 0.3 give 0.5, or 60 degrees. The
        // clamp covers lengths that cannot form a triangle, where Acos would return NaN.
        float cosA = EngineMath.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        float a = MathF.Acos(cosA) * 57.2958f;
        Quaternion solution = EngineMath.LookRotation(v, normal) * EngineMath.AngleAxis(-a, -Vector3.UnitY);
        uparm.Rotation = solution;
        // The solve treats both bones as lying along local Z, and dividing by s returns the world
        // length to local units.
        loarm.LocalPosition = new Vector3(0f, 0f, l1 / s);
        loarm.LookAt(pt, normal);
        hand.LocalPosition = new Vector3(0f, 0f, l2 / s);

        // Saved in world space because turning the upper arm into its own axes below would carry
        // the forearm and hand along with it.
        Quaternion lowerRotation = loarm.Rotation;
        Vector3 lowerPosition = loarm.Position;
        Vector3 handPosition = hand.Position;
        uparm.Rotation = uparm.Rotation * uparmOffset;
        loarm.Rotation = lowerRotation * loarmOffset;
        loarm.Position = lowerPosition;
        hand.Rotation = IkHandle.Rotation;
        hand.Position = handPosition;

        if (untwistUparm)
        {
            Untwist();
        }

        if (debugDraw)
        {
            DebugLines.DrawLine(shoulder, pole, Color.White);
            DebugLines.DrawLine(shoulder, pt, Color.Red);
        }
    }

    private void Untwist()
    {
        Quaternion ru = uparm!.Rotation;
        Quaternion rl = loarm!.Rotation;
        Quaternion parent = uparm.Parent?.Rotation ?? Quaternion.Identity;
        Quaternion s0 = parent * uparmLocalStartRot;
        Quaternion rel = Quaternion.Inverse(s0) * ru;
        // FromToRotation takes X to its posed direction by the shortest turn, so the bone's X axis
        // points the same way but loses its roll.
        uparm.LocalRotation = Quaternion.Normalize(uparmLocalStartRot * EngineMath.FromToRotation(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, rel)));
        loarm.Rotation = rl;
        Quaternion untwisted = uparm.Rotation;

        float lowerX = loarm.LocalPosition.X;
        foreach (Transform joint in uparmTwistJoints)
        {
            if (IKMath.Alive(joint) && joint != uparm && lowerX != 0f)
            {
                // Twist grows with distance from the shoulder: halfway to the elbow, with a
                // multiplier of 1, a joint gets half of it.
                joint.Rotation = EngineMath.Slerp(untwisted, ru, joint.LocalPosition.X / lowerX * uparmTwistMult);
            }
        }

        Vector3 w = loarm.InverseTransformVector(Vector3.Transform(Vector3.UnitY, hand!.Rotation));
        // Angle of the hand's Y axis about the forearm's X axis. A hand Y along the forearm's Z
        // gives 90 degrees, and a joint halfway to the wrist then gets 45.
        float twist = MathF.Atan2(w.Z, w.Y) * 57.29578f;
        float handX = hand.LocalPosition.X;
        foreach (Transform joint in loarmTwistJoints)
        {
            if (IKMath.Alive(joint) && joint != loarm && handX != 0f)
            {
                joint.Rotation = loarm.Rotation * IKMath.Euler(twist * (joint.LocalPosition.X / handX), 0f, 0f);
            }
        }

        if (IKMath.Alive(loarmPartJoint))
        {
            loarmPartJoint.Rotation = EngineMath.Slerp(ru, loarm.Rotation, 0.5f);
        }
    }

    /// <summary>
    /// Works in spineTop's space so the limits turn with the torso; without a spineTop the
    /// follower's position is used unchanged.
    /// </summary>
    private Vector3 PolePoint(Vector3 follower, Vector3 shoulder, Vector3 target, bool hip)
    {
        if (!IKMath.Alive(spineTop))
        {
            return follower;
        }

        if (!hip)
        {
            Vector3 a = spineTop.InverseTransformPoint(shoulder);
            Vector3 f = spineTop.InverseTransformPoint(follower);
            // Holds the pole at the shoulder's Z when it would pass it; sign flips the comparison
            // for the other arm.
            if (sign * f.Z > sign * a.Z)
            {
                f.Z = a.Z;
            }

            return spineTop.TransformPoint(f);
        }

        Vector3 p = spineTop.InverseTransformPoint(follower);
        Vector3 t = spineTop.InverseTransformPoint(target);
        // The hip pole's Y comes from the target, not the follower. With sign 1, target Y 0.2 and
        // Z -0.1, y ends at 0.4 and x drops by 0.4.
        float y = 0.1f - sign * t.Z;
        float x = p.X;
        if (t.Y > 0f)
        {
            y += t.Y;
            x -= 2f * t.Y;
        }

        return spineTop.TransformPoint(new Vector3(x, y, p.Z));
    }

    private static Vector3 Perpendicular(Vector3 direction)
    {
        Vector3 n = Vector3.Cross(direction, -Vector3.UnitY);
        if (n.LengthSquared() < 1e-10f)
        {
            n = Vector3.Cross(direction, Vector3.UnitZ);
        }

        return AvatarHelper.SafeNormalize(n);
    }
}
