/*
 * Describes a run of blend shape indices on a mesh and maps a base group type to the types of its
 * modifier groups. Both ends of the range are inclusive, so sizes and end indices carry a
 * one-shape correction. The two lookups are static and depend on the enum's numbering for the body
 * groups.
 */
using System.Text.Json.Serialization;

namespace Ostrel.Avatar;

/// <summary>A contiguous, inclusive range of a mesh's blend shapes; a start of −1 marks an empty group.</summary>
public sealed class BlendGroup
{
    [JsonInclude]
    public AvatarBlendGroupType groupType;

    [JsonInclude]
    public int startIndex;

    [JsonInclude]
    public int endIndex;

    public BlendGroup()
    {
    }

    public BlendGroup(AvatarBlendGroupType groupType, int startIndex, int count)
    {
        this.groupType = groupType;
        this.startIndex = startIndex;
        // The end is inclusive: start 10 with count 3 ends at 12. A count of 0 puts the end one
        // below the start, which Size() turns back into 0.
        endIndex = startIndex + count - 1;
    }

    public int Size() => startIndex == -1 ? 0 : endIndex - startIndex + 1;

    public static AvatarBlendGroupType GetGlobalModifier(AvatarBlendGroupType groupType)
    {
        switch (groupType)
        {
            case AvatarBlendGroupType.HeadEar: return AvatarBlendGroupType.HeadEar_ModGlobal0;
            case AvatarBlendGroupType.HeadGirth: return AvatarBlendGroupType.HeadGirth_ModGlobal0;
            case AvatarBlendGroupType.HeadLip: return AvatarBlendGroupType.HeadLip_ModGlobal0;
            case AvatarBlendGroupType.HeadNose: return AvatarBlendGroupType.HeadNose_ModGlobal0;
            case AvatarBlendGroupType.HeadGlobal: return AvatarBlendGroupType.HeadGlobal_ModGlobal0;
            // Body groups map by a fixed distance, so the enum must keep the body types and their
            // modifiers in the same order; inserting a value between them breaks the result.
            case >= AvatarBlendGroupType.BodyGirth and <= AvatarBlendGroupType.BodyGlobal: return groupType + 6;
            default:
                LW.LogError("Could not find global modifier for: " + groupType);
                return AvatarBlendGroupType.Unknown;
        }
    }

    public static AvatarBlendGroupType GetUniqueModifier(AvatarBlendGroupType groupType)
    {
        switch (groupType)
        {
            case AvatarBlendGroupType.HeadEar: return AvatarBlendGroupType.HeadEar_ModUnique0;
            case AvatarBlendGroupType.HeadGirth: return AvatarBlendGroupType.HeadGirth_ModUnique0;
            case AvatarBlendGroupType.HeadLip: return AvatarBlendGroupType.HeadLip_ModUnique0;
            case AvatarBlendGroupType.HeadNose: return AvatarBlendGroupType.HeadNose_ModUnique0;
            case AvatarBlendGroupType.HeadGlobal: return AvatarBlendGroupType.HeadGlobal_ModUnique0;
            // The same enum-order dependency as in GetGlobalModifier, with a distance of 11.
            case >= AvatarBlendGroupType.BodyGirth and <= AvatarBlendGroupType.BodyGlobal: return groupType + 11;
            default:
                LW.LogError("Could not find unique modifier for: " + groupType);
                return AvatarBlendGroupType.Unknown;
        }
    }
}
