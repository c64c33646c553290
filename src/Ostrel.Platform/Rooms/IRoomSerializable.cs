namespace Ostrel.Platform.Rooms;

/// <summary>
/// A component on a <see cref="RoomNetworkView"/>'s node that streams state. At each tick on the owner the stream is
/// writing: send values with <see cref="RoomStream.SendNext"/>; on the others it is reading: take them back in the same
/// order with <see cref="RoomStream.ReceiveNext{T}"/>. Main thread.
/// </summary>
public interface IRoomSerializable
{
    void OnRoomSerialize(RoomStream stream, RoomMessageInfo info);
}
