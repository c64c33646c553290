namespace Ostrel.Platform.Rooms;

/// <summary>
/// A player in the current room. <see cref="UserId"/> is the signed-in user the server saw in the player's token;
/// <see cref="Props"/> are what the player wrote, as the server echoed them. Main thread only.
/// </summary>
public sealed class RoomPlayer
{
    private readonly Dictionary<string, object?> props = new(StringComparer.Ordinal);

    internal RoomPlayer(int id, string userId, bool isLocal)
    {
        Id = id;
        UserId = userId;
        IsLocal = isLocal;
    }

    /// <summary>The player's number in the room, from 1; never reused within a room.</summary>
    public int Id { get; }

    public string UserId { get; }

    public bool IsLocal { get; }

    /// <summary>True while this player is the room's master client (the host).</summary>
    public bool IsMaster { get; internal set; }

    public IReadOnlyDictionary<string, object?> Props => props;

    internal void Apply(IReadOnlyDictionary<string, object?> changed)
    {
        foreach (var (key, value) in changed)
        {
            if (value is null) props.Remove(key);
            else props[key] = value;
        }
    }

    public override string ToString() => $"player {Id} ({UserId})";
}
