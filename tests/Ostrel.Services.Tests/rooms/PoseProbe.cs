/*
 * Serves as a networked component whose traffic can be counted: serialization copies the pose out
 * or in, and calls append a line to Calls. Reads and Writes count whole passes, not values.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Rooms;

namespace Ostrel.Services.Tests.Rooms;

/// <summary>A view's state and calls as a player controller would have them: a position and rotation, and two calls.</summary>
public sealed class PoseProbe : Component, IRoomSerializable
{
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public int Reads { get; private set; }
    public int Writes { get; private set; }
    public List<string> Calls { get; } = [];

    public void OnRoomSerialize(RoomStream stream, RoomMessageInfo info)
    {
        if (stream.IsWriting)
        {
            // The reading branch takes values in the same order, position then rotation; both must
            // change together.
            stream.SendNext(Position);
            stream.SendNext(Rotation);
            Writes++;
        }
        else
        {
            Position = stream.ReceiveNext<Vector3>();
            Rotation = stream.ReceiveNext<Quaternion>();
            Reads++;
        }
    }

    [RoomRpc]
    public void SetAnimationOnNetwork(int animation, RoomMessageInfo info) => Calls.Add($"animation {animation} from {info.SenderId}");

    [RoomRpc]
    public void PlayOnNetwork(string mediaId) => Calls.Add("play " + mediaId);

    /// <summary>
    /// It lacks the RoomRpc attribute its neighbours carry, so a line from it in Calls shows that
    /// an unmarked method was run.
    /// </summary>
    public void NotACall(string text) => Calls.Add("not a call " + text);
}
