using Ostrel.Engine;

namespace Ostrel.Avatar.Motion;

/// <summary>Skeleton searches the motion components share, with the avatar helpers' contract.</summary>
internal static class MotionSkeleton
{
    /// <summary>
    /// The direct child of that exact name if there is one, else the first match in the children's subtrees in
    /// order; none when the parent is missing or nothing matches.
    /// </summary>
    public static Transform? FindRecursive(Transform? parent, string name)
    {
        if (!EngineObject.IsAlive(parent))
        {
            return null;
        }

        for (var i = 0; i < parent!.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Name == name)
            {
                return child;
            }
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            var found = FindRecursive(parent.GetChild(i), name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}
