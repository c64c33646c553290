namespace Ostrel.ServiceContract.Rooms;

/// <summary>A room frame that is no MessagePack, of a kind not known, or over one of the caps.</summary>
public sealed class RoomFrameException(string message) : Exception(message);
