using Ostrel.ServiceContract.Rooms;

namespace Ostrel.ContentService.Rooms;

/// <summary>Caps of the room server beyond the ones the protocol names.</summary>
static class RoomServerLimits
{
    public const int FramesPerSecond = RoomProtocol.MaxFramesPerSecond;
    public const int Burst = 2 * RoomProtocol.MaxFramesPerSecond;
    public const int MaxClients = 2048;
    /// <summary>Unreadable frames a client may send before it is ended.</summary>
    public const int MaxBadFrames = 20;
    public const int MaxLobbyKeys = 16;
}
