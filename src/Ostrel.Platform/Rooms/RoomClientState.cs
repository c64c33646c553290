namespace Ostrel.Platform.Rooms;

/// <summary>Where a <see cref="RoomClient"/> stands; read on the main thread (it changes inside <see cref="RoomClient.Service"/>).</summary>
public enum RoomClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected, in the lobby of its version: the room list arrives here.</summary>
    InLobby,
    /// <summary>A create or join is on its way.</summary>
    Joining,
    InRoom,
    /// <summary>A leave is on its way; the lobby follows.</summary>
    Leaving,
}
