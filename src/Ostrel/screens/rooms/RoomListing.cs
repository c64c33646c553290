namespace Ostrel.Screens;

/// <summary>One room on offer in the lobby: its name, how full it is and the properties it lists for the lobby.</summary>
public sealed record RoomListing(string Name, int PlayerCount, int MaxPlayers, IReadOnlyDictionary<string, object?> Properties)
{
    public object? GetProperty(string key) => Properties.TryGetValue(key, out object? value) ? value : null;

    public bool IsFull => MaxPlayers > 0 && PlayerCount >= MaxPlayers;
}
