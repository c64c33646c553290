namespace Ostrel.Avatar;

/// <summary>
/// A part mesh that carries only some of the head's groups, back to back from shape 0 in a fixed order: maps a head
/// group and offset to the part's shape, sizing each group as the head's map does.
/// </summary>
internal static class CompactShapeLayout
{
    public static readonly AvatarBlendGroupType[] Hair =
        [AvatarBlendGroupType.HeadGlobal, AvatarBlendGroupType.HeadGlobal_ModGlobal0, AvatarBlendGroupType.HeadGlobal_ModGlobal1];

    public static readonly AvatarBlendGroupType[] Glasses =
    [
        AvatarBlendGroupType.HeadGlobal, AvatarBlendGroupType.HeadGlobal_ModGlobal0, AvatarBlendGroupType.HeadGlobal_ModGlobal1,
        AvatarBlendGroupType.HeadNose, AvatarBlendGroupType.HeadNose_ModGlobal0, AvatarBlendGroupType.HeadNose_ModUnique0,
    ];

    /// <summary>The part's shape index, or −1 when the group is not in the layout or the head's map lacks a group before it.</summary>
    public static int IndexOf(AvatarBlendGroupType[] layout, IReadOnlyDictionary<AvatarBlendGroupType, BlendGroup> parentMap,
        AvatarBlendGroupType groupType, int offset)
    {
        int baseIndex = 0;
        foreach (AvatarBlendGroupType group in layout)
        {
            if (!parentMap.TryGetValue(group, out BlendGroup? found))
            {
                return -1;
            }

            if (group == groupType)
            {
                return offset >= 0 && offset < found.Size() ? baseIndex + offset : -1;
            }

            baseIndex += found.Size();
        }

        return -1;
    }
}
