namespace Ostrel.Platform.Rooms;

/// <summary>A room as the lobby lists it: its name, how full it is and the properties its creator listed.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, IReadOnlyDictionary<string, object?> Props);
