using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// The joint names of a skinned mesh imported without its skeleton, so that it can be bound to a skeleton of the same
/// names later (a head skinned by the body's bones).
/// </summary>
public sealed class SkinBoneNames : Component
{
    public string[] boneNames = [];

    /// <summary>Gives the renderer the bones of these names found under <paramref name="skeletonRoot"/>; false when one is missing.</summary>
    public bool BindTo(Transform skeletonRoot)
    {
        SkinnedMeshRenderer? renderer = GetComponent<SkinnedMeshRenderer>();
        if (renderer is null)
        {
            return false;
        }

        var bones = new Transform?[boneNames.Length];
        bool complete = true;
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i] = skeletonRoot.Node.Name == boneNames[i] ? skeletonRoot : AvatarHelper.FindRecursive(skeletonRoot, boneNames[i]);
            complete &= bones[i] is not null;
        }

        renderer.Bones = bones;
        return complete;
    }
}
