/*
 * Builds the runtime rig on an assembled skeleton by looking up joints by name, creating helper
 * nodes and attaching configured components. BuildAvatarIK gathers joints and targets into one
 * AvatarJointsIK, checks it and the arm chains, then adds the head, the shoulder width and the two
 * arms. The checks run before the first change, so a rejected skeleton gets nothing added, and
 * AddHandIK relies on them because it uses its bone lookups without null tests. Both arms share
 * one container node under spine2. The class keeps no state of its own; the results live in the
 * scene nodes.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.IK;

namespace Ostrel.Avatar.IK;

/// <summary>Equips an assembled avatar body with the head, torso, arm and finger rig that follows the tracked targets.</summary>
public static class AvatarIK
{
    public const string ROOT_JOINT_NAME = "c:root";
    public const string ROOT_PELVIS_NAME = "c:pelvis";
    public const string HEAD_JOINT_NAME = "c:head";
    /// <summary>
    /// HasArmChains and AddHandIK also spell the hand names out as "c:hand" plus "_L" or "_R", so a
    /// rename has to cover those places too.
    /// </summary>
    public const string LHAND_ROOT_JOINT_NAME = "c:hand_L";
    public const string RHAND_ROOT_JOINT_NAME = "c:hand_R";

    /// <summary>
    /// Picks the side in AddHandIK, where any value but LeftHand builds the right arm. The value
    /// names also end up in the constraint labels.
    /// </summary>
    public enum IKSetupType
    {
        Head = 0,
        LeftHand = 1,
        RightHand = 2,
    }

    /// <summary>The key joints and the three IK targets of one avatar.</summary>
    public struct AvatarJointsIK
    {
        public Transform? root;
        public Transform? headRoot;
        public Transform? leftHandRoot;
        public Transform? rightHandRoot;
        public Transform? headTargetIK;
        public Transform? leftHandTargetIK;
        public Transform? rightHandTargetIK;

        /// <summary>
        /// Needs the root, three joints and three targets alive at once. The pelvis, spine and arm
        /// bones are not part of this test; HasArmChains looks for those.
        /// </summary>
        public readonly bool isValid() =>
            IKMath.Alive(root) && IKMath.Alive(headRoot) && IKMath.Alive(leftHandRoot) && IKMath.Alive(rightHandRoot)
            && IKMath.Alive(headTargetIK) && IKMath.Alive(leftHandTargetIK) && IKMath.Alive(rightHandTargetIK);
    }

    public static void BuildAvatarIK(SceneNode bodyRoot, SceneNode? headIK, SceneNode? leftHandIK, SceneNode? rightHandIK)
    {
        AvatarJointsIK joints = FindAvatarJoints(bodyRoot.Transform);
        joints.headTargetIK = Live(headIK);
        joints.leftHandTargetIK = Live(leftHandIK);
        joints.rightHandTargetIK = Live(rightHandIK);
        // The order matters: isValid has to pass first, because HasArmChains starts its searches
        // from the root and hand joints.
        if (!joints.isValid() || !HasArmChains(joints))
        {
            LW.LogError("Invalid Avatar skeleton: {0}", bodyRoot.Name);
            return;
        }

        AddHeadIK(joints, bodyRoot.Transform.Parent);
        AddShoulderWidth(bodyRoot);
        AddHandIK(joints, IKSetupType.LeftHand);
        AddHandIK(joints, IKSetupType.RightHand);
    }

    /// <summary>
    /// Looks up the root first and the head and hands beneath it. Without a root the other joints
    /// stay null, and the target fields are left for the caller to fill, so the result is not valid
    /// until then.
    /// </summary>
    public static AvatarJointsIK FindAvatarJoints(Transform bodyRoot)
    {
        var joints = new AvatarJointsIK { root = AvatarHelper.FindRecursive(bodyRoot, ROOT_JOINT_NAME) };
        if (joints.root is not null)
        {
            joints.headRoot = AvatarHelper.FindRecursive(joints.root, HEAD_JOINT_NAME);
            joints.leftHandRoot = AvatarHelper.FindRecursive(joints.root, LHAND_ROOT_JOINT_NAME);
            joints.rightHandRoot = AvatarHelper.FindRecursive(joints.root, RHAND_ROOT_JOINT_NAME);
        }

        return joints;
    }

    /// <summary>
    /// The component is placed on the head target's node, not on the skeleton, so headTargetIK must
    /// be non-null. avatarRoot is the body's parent when called from BuildAvatarIK and may be null.
    /// </summary>
    public static void AddHeadIK(AvatarJointsIK jointsIK, Transform? avatarRoot)
    {
        AvatarHeadIK head = jointsIK.headTargetIK!.Node.AddComponent<AvatarHeadIK>();
        head.m_follow = jointsIK.headTargetIK;
        head.m_root = jointsIK.root;
        head.m_head = jointsIK.headRoot;
        // This joint is not covered by the earlier checks, so m_spine3 is null on a skeleton
        // without it.
        head.m_spine3 = AvatarHelper.FindRecursive(jointsIK.root, "c:spine3");
        head.m_handL = jointsIK.leftHandTargetIK;
        head.m_handR = jointsIK.rightHandTargetIK;
        head.m_posEyes = new Vector3(-0.15f, -0.1f, 0f);
        head.m_moveScalar = 0.85f;
        head.m_handRange = new Vector2(0.05f, 0.4f);
        head.m_handWeight = 0.9f;
        head.m_handRate = 0.2f;
        head.m_transitionRate = 0.05f;
        head.m_angHeadMax = 50f;
        head.m_angTorsoMax = 5f;
        head.avatarRoot = avatarRoot;
    }

    /// <summary>
    /// This set-up is optional: if one of the four required left-side joints is missing, it logs a
    /// warning and the arms are still built. The right base and the spine offsets are assigned
    /// unchecked and can be null.
    /// </summary>
    public static void AddShoulderWidth(SceneNode bodyRootNode)
    {
        Transform bodyRoot = bodyRootNode.Transform;
        Transform? clavicle = AvatarHelper.FindRecursive(bodyRoot, "c:clavicle_L");
        Transform? baseL = AvatarHelper.FindRecursive(bodyRoot, "c:shldrBase_L");
        Transform? narrow = AvatarHelper.FindRecursive(bodyRoot, "c:shldrNarrow_L");
        Transform? wide = AvatarHelper.FindRecursive(bodyRoot, "c:shldrWide_L");
        if (clavicle is null || baseL is null || narrow is null || wide is null)
        {
            LW.LogWarning("No AddShoulderWidth setup");
            return;
        }

        AvatarShoulderWidthConstraint constraint = baseL.Node.AddComponent<AvatarShoulderWidthConstraint>();
        constraint.shldrBase_L = baseL;
        constraint.shldrWide_L = wide;
        constraint.shldrNarrow_L = narrow;
        constraint.shldrBase_R = AvatarHelper.FindRecursive(bodyRoot, "c:shldrBase_R");
        constraint.clavicle_L = clavicle;
        constraint.spine0 = AvatarHelper.FindRecursive(bodyRoot, "c:pelvis_offset");
        constraint.spine1 = AvatarHelper.FindRecursive(bodyRoot, "c:spine1_offset");
        constraint.spine2 = AvatarHelper.FindRecursive(bodyRoot, "c:spine2_offset");
        constraint.spine3 = AvatarHelper.FindRecursive(bodyRoot, "c:spine3_offset");
        // A body without a controller still gets the constraint; only the controller's reference
        // to it is skipped.
        if (bodyRoot.Node.GetComponent<AvatarBodyController>() is { } bodyController)
        {
            bodyController.shldrWidthConstraint = constraint;
        }
    }

    /// <summary>
    /// Wires one arm as a chain of helpers: the hand target drives the raised node, which drives
    /// the clavicle target, which the clavicle aims at, while the elbow hint drives the bend goal
    /// used by the two-bone solver. Lengths and offsets are measured from the pose the skeleton has
    /// during this call. The joints must have passed the checks in BuildAvatarIK.
    /// </summary>
    public static void AddHandIK(AvatarJointsIK jointsIK, IKSetupType setupType)
    {
        bool left = setupType == IKSetupType.LeftHand;
        string sfx = left ? "_L" : "_R";
        float s = left ? 1f : -1f;
        Transform handRoot = (left ? jointsIK.leftHandRoot : jointsIK.rightHandRoot)!;
        Transform handTarget = (left ? jointsIK.leftHandTargetIK : jointsIK.rightHandTargetIK)!;

        Transform spine2 = AvatarHelper.FindRecursive(jointsIK.root, "c:spine2")!;
        Transform clavicle = AvatarHelper.FindParentRecursive(handRoot, "c:clavicle" + sfx)!;
        Transform upperArm = AvatarHelper.FindParentRecursive(handRoot, "c:armUpper" + sfx)!;
        Transform lowerArm = AvatarHelper.FindParentRecursive(handRoot, "c:armLower" + sfx)!;
        Transform handBone = AvatarHelper.FindParentRecursive(handRoot, "c:hand" + sfx)!;
        Transform pelvis = AvatarHelper.FindParentRecursive(handRoot, ROOT_PELVIS_NAME)!;

        // The first arm creates the container and the second finds it by name, so both sides'
        // targets sit in the same rotated space under spine2.
        Transform container = DirectChild(spine2, "IK_Container") ?? NewChild(spine2, "IK_Container", Vector3.Zero, IKMath.Euler(90f, 0f, 0f));
        Transform raised = NewChild(container, "IK_hand_raised" + sfx, Vector3.Zero, Quaternion.Identity);
        AvatarIKHandRaise raise = raised.Node.AddComponent<AvatarIKHandRaise>();
        raise.chest = spine2;
        raise.loarm = lowerArm;
        raise.uparm = upperArm;
        raise.hand = handBone;
        raise.handIK = handTarget;
        // Runs after the joints are assigned, because it measures the arm from them and returns
        // without measuring if one is missing.
        raise.Initialize();

        Transform clavicleTarget = DirectChild(container, "IK_Target_Clavicle" + sfx) ?? NewChild(container, "IK_Target_Clavicle" + sfx, Vector3.Zero, Quaternion.Identity);
        Transform bendGoal = DirectChild(container, "IK_BendGoal_Elbow" + sfx) ?? NewChild(container, "IK_BendGoal_Elbow" + sfx, Vector3.Zero, Quaternion.Identity);
        // Parented to the hand target so that the hint moves and turns with the tracked hand. The
        // right offset is the left one with all three signs flipped.
        Transform elbowHint = DirectChild(handTarget, "IK_ElbowHint" + sfx)
            ?? NewChild(handTarget, "IK_ElbowHint" + sfx, left ? new Vector3(-0.25f, 0.15f, -0.1f) : new Vector3(0.25f, -0.15f, 0.1f), Quaternion.Identity);
        // The pole starts 0.5 along the clavicle's own z axis, but hangs under spine2, so later
        // clavicle rotation does not move it.
        Transform shoulderPole = DirectChild(spine2, "IK_ShoulderPV" + sfx) ?? NewWorldChild(spine2, "IK_ShoulderPV" + sfx, clavicle.TransformPoint(new Vector3(0f, 0f, 0.5f)), spine2.Rotation);

        SplineSwingLimit limit = clavicle.Node.AddComponent<SplineSwingLimit>();
        limit.axis = left ? -Vector3.UnitX : Vector3.UnitX;
        limit.twistLimit = 0f;
        // The right curve is the left one mirrored as 360 minus the angle: the widest swing, 40,
        // sits at 270 on the left and at 90 on the right.
        limit.spline = left
            ? Curve((0, 8), (90, 15), (180, 15), (270, 40), (360, 8))
            : Curve((360, 8), (270, 15), (180, 15), (90, 40), (0, 8));

        // Copies position only, from the hint to the bend goal, within limits. The limits mirror
        // on y: -0.5 to -0.25 on the left, 0.25 to 0.5 on the right. Offsets are recalibrated
        // last, once both transforms are assigned.
        TransformConstraint elbow = TransformConstraint.AddTo(bendGoal.Node, IKOrder.TargetConstraints);
        elbow.Label = "Elbow Locator Constraint (" + setupType + ")";
        elbow.drivingTransform = elbowHint;
        elbow.drivenTransform = bendGoal;
        elbow.constrainRotation = false;
        elbow.constrainPosition = true;
        elbow.useHighLimit = elbow.useLowLimit = true;
        elbow.positionHighLimit = left ? new Vector3(0.5f, -0.25f, 0f) : new Vector3(0.5f, 0.5f, 0f);
        elbow.positionLowLimit = left ? new Vector3(0.15f, -0.5f, -0.5f) : new Vector3(0.15f, 0.25f, -0.5f);
        elbow.showDrivenPosition = true;
        elbow.RecalibrateOffsets();

        // The upper arm's x in spine2 space becomes the aim target's upper x limit. With x at
        // -0.2, for example, the target may range from -0.75 to -0.2, so the limit adapts to the
        // body's shoulder width.
        float x = spine2.InverseTransformPoint(upperArm.Position).X;
        TransformConstraint aimTarget = TransformConstraint.AddTo(clavicleTarget.Node, IKOrder.TargetConstraints);
        aimTarget.Label = "Clavicle Aim Target Constraint (" + setupType + ")";
        aimTarget.drivingTransform = raised;
        aimTarget.drivenTransform = clavicleTarget;
        aimTarget.constrainRotation = false;
        aimTarget.constrainPosition = true;
        aimTarget.useHighLimit = aimTarget.useLowLimit = true;
        aimTarget.positionHighLimit = left ? new Vector3(x, -0.3f, 0.35f) : new Vector3(x, 0.6f, 0.35f);
        aimTarget.positionLowLimit = left ? new Vector3(-0.75f, -0.6f, -0.3f) : new Vector3(-0.75f, 0.3f, -0.3f);
        aimTarget.showDrivenPosition = true;
        aimTarget.RecalibrateOffsets();

        // Uses the same local axis as the swing limit above, -x on the left and +x on the right;
        // the two have to stay in step if the clavicle's axis changes.
        AimSolver aim = AimSolver.AddTo(clavicle.Node, IKOrder.ClavicleAim);
        aim.fixTransforms = false;
        aim.target = clavicleTarget;
        aim.bone = clavicle;
        aim.axis = left ? -Vector3.UnitX : Vector3.UnitX;
        aim.poleTarget = shoulderPole;
        aim.poleWeight = 1f;
        aim.chainRoot = clavicle.Parent;

        // The solver and the wrist component below are configured but left with Enabled false, and
        // nothing in this method turns them on.
        TwoBoneSolver limb = TwoBoneSolver.AddTo(clavicle.Node, IKOrder.ArmIK);
        limb.target = handTarget;
        limb.goal = left ? LimbGoal.LeftHand : LimbGoal.RightHand;
        limb.bendGoal = bendGoal;
        limb.bone1 = upperArm;
        limb.bone2 = lowerArm;
        limb.bone3 = handBone;
        limb.chainRoot = clavicle;
        limb.Enabled = false;

        AvatarWristIK wrist = handBone.Node.AddComponent<AvatarWristIK>();
        wrist.target = handTarget;
        wrist.Enabled = false;

        // Forearm length in world units, used to scale the two pole followers to the body. A
        // length of 0.25 puts the hand follower at x -0.275 on the left and +0.275 on the right.
        float len = Vector3.Distance(handBone.Position, lowerArm.Position);
        Transform handFollower = NewChild(handTarget, "elbowIKpole_hand_follower" + sfx, new Vector3(-1.1f * s * len, 0f, 0f), Quaternion.Identity);
        // The upper arm's z in pelvis space sets the hip follower's depth. With a forearm of 0.25
        // and z of 0.15, the local position is (0, 0.625, 0.3).
        float z = pelvis.InverseTransformPoint(upperArm.Position).Z;
        Transform hipFollower = NewChild(pelvis, "elbowIKpole_hip_follower" + sfx, new Vector3(0f, 2.5f * len, 2f * z), Quaternion.Identity);
        // The position is worked out in pelvis space, then the node moves under spine2 at the same
        // world place, so from here on it follows the chest rather than the pelvis.
        hipFollower.SetParent(spine2, keepWorld: true);

        AvatarArmIK arm = handTarget.Node.AddComponent<AvatarArmIK>();
        arm.spineTop = spine2;
        arm.scapula = clavicle;
        arm.uparm = upperArm;
        arm.loarm = lowerArm;
        arm.hand = handBone;
        arm.IkHandle = handTarget;
        arm.IKpole_hand_follower = handFollower;
        arm.IKpole_hip_follower = hipFollower;
        arm.Initialize();

        AvatarHandRigController fingers = handBone.Node.AddComponent<AvatarHandRigController>();
        fingers.m_hand = left ? AvatarHandRigController.EHand.Left : AvatarHandRigController.EHand.Right;
        fingers.m_interpParams = new Vector2(20f, 0.7f);

        // The watch is optional: without both the watch joint and the third forearm twist joint,
        // it is skipped silently.
        Transform? watch = AvatarHelper.FindRecursive(jointsIK.root, "c:watch" + sfx);
        Transform? twist3 = AvatarHelper.FindRecursive(jointsIK.root, "c:armLower_twist3" + sfx);
        if (watch is not null && twist3 is not null)
        {
            AvatarWristWatchConstraint watchConstraint = watch.Node.AddComponent<AvatarWristWatchConstraint>();
            watchConstraint.loArmEnd = twist3;
            watchConstraint.hand = handBone;
            watchConstraint.Initialize();
        }
    }

    // The arm set-up needs spine2 and, above each hand, its clavicle, arm bones and the pelvis.
    private static bool HasArmChains(AvatarJointsIK joints)
    {
        if (AvatarHelper.FindRecursive(joints.root, "c:spine2") is null)
        {
            return false;
        }

        // Repeats the names and the upward search that AddHandIK uses, and stops at the first
        // miss. A bone newly required there should be added here, or its lookup could yield null
        // after the rig is half built.
        foreach ((Transform? hand, string sfx) in new[] { (joints.leftHandRoot, "_L"), (joints.rightHandRoot, "_R") })
        {
            foreach (string bone in new[] { "c:clavicle", "c:armUpper", "c:armLower", "c:hand" })
            {
                if (AvatarHelper.FindParentRecursive(hand, bone + sfx) is null)
                {
                    return false;
                }
            }

            if (AvatarHelper.FindParentRecursive(hand, ROOT_PELVIS_NAME) is null)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Keys are passed on in the order given, and the right clavicle lists its angles from 360 down
    /// to 0.
    /// </summary>
    private static AnimationCurve Curve(params (float Angle, float Swing)[] keys) =>
        new(keys.Select(k => new Keyframe(k.Angle, k.Swing, 0f, 0f)).ToArray());

    /// <summary>
    /// Turns a destroyed node into null, so that isValid rejects it just like a missing one.
    /// </summary>
    private static Transform? Live(SceneNode? node) => node is not null && !node.IsDestroyed ? node.Transform : null;

    /// <summary>
    /// Looks at immediate children only and returns the first exact name match. The null result
    /// lets callers fall back to creating the node with ??.
    /// </summary>
    private static Transform? DirectChild(Transform parent, string name)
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

    /// <summary>
    /// The parent is set before the pose, so position and rotation are read as local to that
    /// parent.
    /// </summary>
    private static Transform NewChild(Transform parent, string name, Vector3 localPosition, Quaternion localRotation)
    {
        var node = new SceneNode(name);
        node.Transform.SetParent(parent, keepWorld: false);
        node.Transform.LocalPosition = localPosition;
        node.Transform.LocalRotation = localRotation;
        return node.Transform;
    }

    /// <summary>
    /// The reverse order of NewChild: the world pose is set first, and keepWorld then preserves it
    /// under the new parent.
    /// </summary>
    private static Transform NewWorldChild(Transform parent, string name, Vector3 position, Quaternion rotation)
    {
        var node = new SceneNode(name);
        node.Transform.Position = position;
        node.Transform.Rotation = rotation;
        node.Transform.SetParent(parent, keepWorld: true);
        return node.Transform;
    }
}
