/*
 * Sits between the network side and an IRoomNetworkView, so the view deals in plain lists of
 * values instead of streams. Serialize ticks go through one reused buffer in both directions, and
 * each remote call becomes OnRpc with a key, its arguments and the sender's id. While View is
 * null, ticks and calls are ignored.
 */
using Ostrel.Engine;
using Ostrel.Platform.Rooms;

namespace Ostrel.Screens;

/// <summary>
/// Carries a room object's serialize ticks and remote calls between the rooms client's network view on its node and
/// the object's <see cref="IRoomNetworkView"/>.
/// </summary>
public sealed class RoomViewBridge : Component, IRoomSerializable
{
    /// <summary>
    /// Cleared and refilled on each tick, so a view must copy what it wants to keep beyond the
    /// call.
    /// </summary>
    [NonSerialized]
    private readonly List<object?> buffer = new();

    public IRoomNetworkView? View { get; set; }

    public void OnRoomSerialize(RoomStream stream, RoomMessageInfo info)
    {
        if (View is not { } view)
        {
            return;
        }
        buffer.Clear();
        if (stream.IsWriting)
        {
            // Values are sent in the order the view added them and carry no names, so
            // OnSerializeRead must take them in that same order.
            view.OnSerializeWrite(buffer);
            foreach (object? value in buffer)
            {
                stream.SendNext(value);
            }
            return;
        }
        for (int i = 0; i < stream.Count; i++)
        {
            buffer.Add(stream.ReceiveNext());
        }
        view.OnSerializeRead(buffer, info.SenderId);
    }

    /// <summary>
    /// The arguments go into the list in declaration order without the trailing info, of which just
    /// the sender's id is passed on. The other calls below follow the same pattern.
    /// </summary>
    [RoomRpc]
    public void SetAnimationOnNetwork(int animation, RoomMessageInfo info) => View?.OnRpc(RoomPlayerKeys.SET_ANIMATION_RPC, [animation], info.SenderId);

    [RoomRpc]
    public void PlayOnNetwork(string mediaId, RoomMessageInfo info) => View?.OnRpc(MediaSynchronizer.PLAY_RPC, [mediaId], info.SenderId);

    [RoomRpc]
    public void PauseOnNetwork(RoomMessageInfo info) => View?.OnRpc(MediaSynchronizer.PAUSE_RPC, [], info.SenderId);

    [RoomRpc]
    public void ResumeOnNetwork(RoomMessageInfo info) => View?.OnRpc(MediaSynchronizer.RESUME_RPC, [], info.SenderId);

    [RoomRpc]
    public void SeekOnNetwork(float fraction, RoomMessageInfo info) => View?.OnRpc(MediaSynchronizer.SEEK_RPC, [fraction], info.SenderId);
}
