using T = Ostrel.Avatar.AvatarBlendGroupType;

namespace Ostrel.Avatar;

/// <summary>
/// The blend-shape layouts of the generated meshes: the head's 63 shapes (also carried by eyes, eyebrows and beards
/// at the same indices), the compact hair and glasses layouts and the body's modifier pairs.
/// </summary>
public static class AvatarShapeLayout
{
    public static readonly (T Group, int Count)[] HeadGroups =
    [
        (T.HeadLip, 3), (T.HeadNose, 3), (T.HeadGlobal, 4),
        (T.HeadEar_ModGlobal0, 4), (T.HeadLip_ModGlobal0, 4), (T.HeadNose_ModGlobal0, 4), (T.HeadGirth_ModGlobal0, 2),
        (T.HeadGlobal_ModGlobal0, 4), (T.HeadGlobal_ModGlobal1, 4), (T.HeadNose_ModUnique0, 8),
        .. Enumerable.Range((int)T.HeadVis_sil, 15).Select(v => ((T)v, 1)),
        .. Enumerable.Range((int)T.HeadAnim_Grin, 8).Select(v => ((T)v, 1)),
    ];

    public static readonly T[] HairGroups = [T.HeadGlobal, T.HeadGlobal_ModGlobal0, T.HeadGlobal_ModGlobal1];

    public static readonly T[] GlassesGroups =
        [T.HeadGlobal, T.HeadGlobal_ModGlobal0, T.HeadGlobal_ModGlobal1, T.HeadNose, T.HeadNose_ModGlobal0, T.HeadNose_ModUnique0];

    public static readonly (T Group, int Count)[] BodyGroups =
        [(T.BodyGirth_ModGlobal0, 2), (T.BodyChest_ModGlobal0, 2), (T.BodyWaist_ModGlobal0, 2), (T.BodyHands_ModGlobal0, 2)];

    public const int HeadShapeCount = 63;

    public static BlendGroup[] HeadBlendGroups() => Lay(HeadGroups);

    public static BlendGroup[] BodyBlendGroups() => Lay(BodyGroups);

    /// <summary>Shape names in mesh order: the group's name, with "_" and the offset when it has several shapes.</summary>
    public static string[] ShapeNames((T Group, int Count)[] groups) =>
        groups.SelectMany(g => Enumerable.Range(0, g.Count).Select(i => g.Count == 1 ? g.Group.ToString() : $"{g.Group}_{i}")).ToArray();

    public static (T Group, int Count)[] Compact(T[] groups) =>
        groups.Select(g => (g, HeadGroups.First(h => h.Group == g).Count)).ToArray();

    private static BlendGroup[] Lay((T Group, int Count)[] groups)
    {
        var result = new BlendGroup[groups.Length];
        int start = 0;
        for (int i = 0; i < groups.Length; i++)
        {
            result[i] = new BlendGroup(groups[i].Group, start, groups[i].Count);
            start += groups[i].Count;
        }

        return result;
    }
}
