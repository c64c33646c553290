/*
 * Republishes the specifiers of MobileConfigParams under their configuration's name, so callers
 * write a dotted path; each value is copied once, when the nested class initializes.
 */
namespace Ostrel.Services;

/// <summary>The parameters as the rooms read them: <c>MC.cvnostrel.cowatching_enabled</c>.</summary>
public static class MC
{
#pragma warning disable CS8981 // the configuration's own name
    public static class cvnostrel
    {
        public static readonly ulong cowatching_enabled = MobileConfigParams.cvnostrel_cowatching_enabled;
        public static readonly ulong room_capacity = MobileConfigParams.cvnostrel_room_capacity;
    }
#pragma warning restore CS8981
}
