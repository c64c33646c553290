namespace Ostrel.ServiceContract.Rooms;

/// <summary>Who receives a room event.</summary>
public enum RoomReceivers : byte
{
    Others = 0,
    All = 1,
    MasterClient = 2,
}
