/*
 * Bounds the number ranges of the group types, with gaps such as 6 and 55 that belong to no range;
 * renumbering AvatarBlendGroupType means changing these values too.
 */
namespace Ostrel.Avatar;

/// <summary>Markers of the ranges within <see cref="AvatarBlendGroupType"/>.</summary>
public enum AvatarBlendGroupTypeRange
{
    Unknown = 0,
    HeadPartStart = 1,
    HeadPartEnd = 5,
    HeadGlobalModifiersStart = 7,
    HeadGlobalModifiersEnd = 21,
    HeadUnqueModifiersStart = 22,
    HeadUnqueModifiersEnd = 26,
    HeadVisemeStart = 27,
    HeadVisemeEnd = 41,
    HeadAnimationStart = 42,
    HeadAnimationEnd = 49,
    BodyPartStart = 50,
    BodyPartEnd = 54,
    BodyGlobalModifiersStart = 56,
    BodyGlobalModifiersEnd = 60,
    BodyUnqueModifiersStart = 56,
    BodyUnqueModifiersEnd = 65,
}
