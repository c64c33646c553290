namespace Ostrel.Screens;

/// <summary>One player of a room: its id, whether it is this app, and its custom properties.</summary>
public sealed record RoomPlayer(int Id, bool IsLocal, IReadOnlyDictionary<string, object?> Properties)
{
    public object? GetProperty(string key) => Properties.TryGetValue(key, out object? value) ? value : null;
}
