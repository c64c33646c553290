namespace Ostrel.ContentService.Rooms;

/// <summary>A room on the server: its players by id, its master and properties. Guarded by <see cref="RoomServer"/>'s lock.</summary>
sealed class ServerRoom(string name, string version, int maxPlayers, IReadOnlyList<string> lobbyKeys)
{
    public string Name { get; } = name;
    public string Version { get; } = version;
    public int MaxPlayers { get; } = maxPlayers;
    public IReadOnlyList<string> LobbyKeys { get; } = lobbyKeys;
    public SortedDictionary<int, RoomPeer> Players { get; } = [];
    public Dictionary<string, object?> Props { get; } = new(StringComparer.Ordinal);
    public int MasterId { get; set; }
    public int NextPlayerId { get; set; } = 1;

    public RoomPeer? Master => Players.GetValueOrDefault(MasterId);

    public Dictionary<string, object?> ListedProps() =>
        LobbyKeys.Where(Props.ContainsKey).ToDictionary(k => k, k => Props[k], StringComparer.Ordinal);
}
