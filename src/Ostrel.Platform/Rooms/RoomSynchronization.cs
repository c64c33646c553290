namespace Ostrel.Platform.Rooms;

/// <summary>How a network view's owner sends its state at each serialization tick.</summary>
public enum RoomSynchronization
{
    Off,
    /// <summary>Every tick; a slow receiver may lose some.</summary>
    Unreliable,
    /// <summary>Only ticks whose values differ from the last sent (and once more to a player who joins); may be lost.</summary>
    UnreliableOnChange,
    /// <summary>Only on change, never dropped.</summary>
    ReliableOnChange,
}
