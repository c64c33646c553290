namespace Ostrel.ServiceContract.Rooms;

/// <summary>Which copies of a network view run a remote procedure call.</summary>
public enum RoomRpcTarget : byte
{
    Others = 0,
    All = 1,
}
