namespace Ostrel.Services;

/// <summary>
/// Whether the user is in a co-watching room and hosts it, answered by the rooms screen's store once it exists;
/// until something is wired, the user is in no room.
/// </summary>
public static class RoomPresence
{
    public static Func<bool> IsInRoom { get; set; } = static () => false;

    public static Func<bool> IsHost { get; set; } = static () => false;
}
