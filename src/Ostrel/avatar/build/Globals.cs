/*
 * Fixes two head blend-group counts at 5 and 1 and reports avatar V2 as enabled unconditionally.
 */
namespace Ostrel.Avatar;

/// <summary>Constants of the avatar system.</summary>
public static class Globals
{
    public const int HEAD_BLENDGROUP_MAX_GLOBAL_MODIFIER_GROUPS = 5;
    public const int HEAD_BLENDGROUP_MAX_UNIQUE_MODIFIER_GROUPS = 1;

    public static bool IsAvatarV2Enabled() => true;

    public static void SanityCheck()
    {
    }
}
