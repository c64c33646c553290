namespace Ostrel.Avatar;

/// <summary>Builds a mesh's group map from the groups authored on its template.</summary>
internal static class BlendGroupMaps
{
    public static Dictionary<AvatarBlendGroupType, BlendGroup> Build(List<BlendGroup> groups, string owner)
    {
        var map = new Dictionary<AvatarBlendGroupType, BlendGroup>(groups.Count);
        foreach (BlendGroup group in groups)
        {
            if (!map.TryAdd(group.groupType, group))
            {
                LW.LogError("{0}: blend group {1} authored twice; the first one is kept", owner, group.groupType);
            }
        }

        return map;
    }

    /// <summary>The weight pair of a modifier value: the first shape takes the negative direction, the second the positive.</summary>
    public static (float Negative, float Positive) Pair(float mod)
    {
        float m = 100f * mod;
        return (MathF.Max(-m, 0f), MathF.Max(m, 0f));
    }

    /// <summary>Rounds to the nearest integer, halves to the even neighbour.</summary>
    public static int RoundEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
