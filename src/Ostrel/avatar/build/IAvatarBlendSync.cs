namespace Ostrel.Avatar;

/// <summary>A head-worn part whose mesh carries copies of the head's shapes and follows every weight the head writes.</summary>
public interface IAvatarBlendSync
{
    AvatarBlendPartName GetBlendSyncName();

    /// <summary>False once the part's mesh renderer is gone (the part was replaced).</summary>
    bool IsBlendShapeValid();

    /// <summary>Sets the part's shape matching the head's shape at <paramref name="blendIndexOffset"/> of the group.</summary>
    void SetBlendShapeWeight(IReadOnlyDictionary<AvatarBlendGroupType, BlendGroup> parentMap, AvatarBlendGroupType blendGroupType,
        int blendIndexOffset, float value);
}
