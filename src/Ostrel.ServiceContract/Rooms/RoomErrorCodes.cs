/*
 * Integers that travel in the code field of failure frames, between the request kind and the
 * message. They are part of the wire contract and follow no order, so check a new one against the
 * whole list.
 */
namespace Ostrel.ServiceContract.Rooms;

/// <summary>Codes of <see cref="RoomFrameKind.JoinFailed"/> and <see cref="RoomFrameKind.Refused"/> frames.</summary>
public static class RoomErrorCodes
{
    public const int RoomFull = 32765;
    public const int RoomNotFound = 32758;
    public const int NoRandomRoom = 32760;
    public const int AlreadyInRoom = 32750;
    public const int NotInRoom = 32751;
    public const int NotMaster = 32752;
    public const int NotOwner = 32753;
    public const int WrongUser = 32754;
    public const int OverLimit = 32755;
    public const int BadRequest = 32756;
    public const int UnknownPlayer = 32757;
    public const int ServerFull = 32762;
}
