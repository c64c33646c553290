namespace Ostrel.ServiceContract.Rooms;

/// <summary>
/// The first element of every room frame. A frame is one MessagePack array: the kind, then the fields listed here.
/// Client to server below 50, server to client from 50.
/// </summary>
public enum RoomFrameKind : byte
{
    /// <summary>[kind, maxPlayers, props map, lobbyKeys array]</summary>
    CreateRoom = 10,
    /// <summary>[kind, name or nil]: nil joins a random room with space.</summary>
    JoinRoom = 11,
    /// <summary>[kind]</summary>
    LeaveRoom = 12,
    /// <summary>[kind, props map]; a nil value removes the key.</summary>
    SetRoomProps = 13,
    /// <summary>[kind, props map] of the sender's own player.</summary>
    SetPlayerProps = 14,
    /// <summary>[kind, key, value]: appends to a room list property on the server.</summary>
    AppendRoomList = 15,
    /// <summary>[kind, key, value]: removes every equal value from a room list property on the server.</summary>
    RemoveRoomList = 16,
    /// <summary>[kind, playerId]: the master hands the master role on.</summary>
    SetMaster = 17,
    /// <summary>[kind, code, content, receivers, reliable]</summary>
    RaiseEvent = 18,
    /// <summary>[kind, viewId, reliable, payload bin]</summary>
    Serialize = 19,
    /// <summary>[kind, viewId, method, target, args array]</summary>
    Rpc = 20,
    /// <summary>[kind, sequence, opus bin]</summary>
    Voice = 21,

    /// <summary>[kind, userId, version]: accepted into the lobby.</summary>
    Welcome = 50,
    /// <summary>[kind, array of [name, playerCount, maxPlayers, listed props map]]</summary>
    RoomList = 51,
    /// <summary>[kind, name, ownId, masterId, maxPlayers, props map, players array of [id, userId, props], created, firstViewId]</summary>
    Joined = 52,
    /// <summary>[kind, request kind, code, message]: a create or join that failed.</summary>
    JoinFailed = 53,
    /// <summary>[kind]</summary>
    Left = 54,
    /// <summary>[kind, writerId, changed props map]</summary>
    RoomPropsChanged = 55,
    /// <summary>[kind, id, userId, props map]</summary>
    PlayerJoined = 56,
    /// <summary>[kind, id]</summary>
    PlayerLeft = 57,
    /// <summary>[kind, id, changed props map]</summary>
    PlayerPropsChanged = 58,
    /// <summary>[kind, new master id]</summary>
    MasterChanged = 59,
    /// <summary>[kind, senderId, code, content]</summary>
    EventFrom = 60,
    /// <summary>[kind, senderId, viewId, payload bin]</summary>
    SerializeFrom = 61,
    /// <summary>[kind, senderId, viewId, method, args array]</summary>
    RpcFrom = 62,
    /// <summary>[kind, senderId, sequence, opus bin]</summary>
    VoiceFrom = 63,
    /// <summary>[kind, request kind, code, message]: a request the server refused; nothing changed.</summary>
    Refused = 64,
}
