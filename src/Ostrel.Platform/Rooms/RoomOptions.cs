namespace Ostrel.Platform.Rooms;

/// <summary>A room to create. The server names it.</summary>
public sealed class RoomOptions
{
    /// <summary>Players the room holds; clamped to 1–255.</summary>
    public int MaxPlayers { get; init; } = 4;

    /// <summary>The room's first properties (see <see cref="Ostrel.ServiceContract.Rooms.RoomValues"/> for the value types).</summary>
    public IReadOnlyDictionary<string, object?> Props { get; init; } = new Dictionary<string, object?>();

    /// <summary>Property keys the lobby lists with the room; changing one refreshes the lobby's room list.</summary>
    public IReadOnlyList<string> LobbyKeys { get; init; } = [];
}
