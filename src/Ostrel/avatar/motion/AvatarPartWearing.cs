using Ostrel.Engine;

namespace Ostrel.Avatar.Motion;

/// <summary>
/// Puts a bundle part with bones of its own (a hair with strands, earrings, a pendant) on an avatar's body: the copy
/// goes under the named bone, its skinned meshes are bound to its own bones, and its hair simulations learn the body
/// bones they collide with. Run before the part's first frame.
/// </summary>
public static class AvatarPartWearing
{
    /// <summary>The worn copy, or null (logged) when the body lacks the bone.</summary>
    public static SceneNode? Wear(Transform body, SceneNode template, string boneName)
    {
        Transform? bone = AvatarHelper.FindRecursive(body, boneName);
        if (bone is null)
        {
            LW.LogError("Cannot wear {0}: the body has no bone {1}", template.Name, boneName);
            return null;
        }

        SceneNode part = EngineRuntime.Instantiate(template, bone);
        foreach (SkinBoneNames skin in part.GetComponentsInChildren<SkinBoneNames>(includeInactive: true))
        {
            if (!skin.BindTo(part.Transform))
            {
                LW.LogWarning("{0}: some bones of {1} are missing", part.Name, skin.Node.Name);
            }
        }

        foreach (Avatar2ProcHair hair in part.GetComponentsInChildren<Avatar2ProcHair>(includeInactive: true))
        {
            WireHair(hair, body);
        }

        return part;
    }

    /// <summary>Gives the hair the body's root and the bones its built-in colliders follow.</summary>
    public static void WireHair(Avatar2ProcHair hair, Transform body)
    {
        Transform? Bone(string name) => AvatarHelper.FindRecursive(body, name);

        hair.m_bodyTransform = Bone(AvatarSkeletonLayout.RootName) ?? body;
        hair.m_headColliderXform = Bone("c:head_attach_pos") ?? Bone("c:head");
        hair.m_shouldersColliderXform = Bone("c:spine3");
        hair.m_bodyColliderXform = Bone("c:spine3");
        hair.m_neckColliderXform = Bone("c:neck1");
        hair.m_lArmUpColliderXform = Bone("c:armUpper_L");
        hair.m_rArmUpColliderXform = Bone("c:armUpper_R");
        hair.m_lArmLoColliderXform = Bone("c:armLower_L");
        hair.m_rArmLoColliderXform = Bone("c:armLower_R");
        hair.m_lHandLoColliderXform = Bone("c:hand_L");
        hair.m_rHandLoColliderXform = Bone("c:hand_R");
    }
}
