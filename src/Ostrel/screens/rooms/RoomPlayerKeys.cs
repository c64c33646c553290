using Ostrel.ServiceContract.Rooms;

namespace Ostrel.Screens;

/// <summary>The player properties that link a network player to its user and its avatar object.</summary>
public static class RoomPlayerKeys
{
    public const string AVATAR_CVNID = "avatarCvnid";
    public const string AVATAR_VIEW_ID = "avatarViewId";
    public const string SET_ANIMATION_RPC = "SetAnimationOnNetwork";

    public static string? UserIdOf(RoomPlayer? player) => player?.GetProperty(AVATAR_CVNID) as string is { Length: > 0 } id ? id : null;

    /// <summary>The player's view id, whatever integer kind the wire carried it in; null when absent or unreadable.</summary>
    public static int? ViewIdOf(RoomPlayer? player) => RoomValues.AsInt(player?.GetProperty(AVATAR_VIEW_ID));
}
