using Ostrel.ServiceContract.Rooms;

namespace Ostrel.Platform.Rooms;

/// <summary>
/// What a <see cref="RoomClient"/> reports. Every method runs on the main thread inside <see cref="RoomClient.Service"/>,
/// after the client's own state (room, players, properties) already shows the change. Implement what you need; the
/// rest do nothing. Register with <see cref="RoomClient.AddCallbackTarget"/>.
/// </summary>
public interface IRoomCallbacks
{
    /// <summary>Connected and in the lobby of the version given to <see cref="RoomClient.Connect"/>; also after leaving a room.</summary>
    void OnJoinedLobby() { }

    /// <summary>The lobby's rooms changed (a room made or gone, a player count, a listed property).</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }

    /// <summary>The room asked for with <see cref="RoomClient.CreateRoom"/> exists; <see cref="OnJoinedRoom"/> follows.</summary>
    void OnCreatedRoom() { }

    /// <summary>In a room: <see cref="RoomClient.CurrentRoom"/>, its players (those already there included) and the master are known.</summary>
    void OnJoinedRoom() { }

    /// <summary>Out of the room (asked for, or the connection ended while in one).</summary>
    void OnLeftRoom() { }

    /// <summary>A connection that was up has ended; <paramref name="cause"/> says why.</summary>
    void OnDisconnected(string cause) { }

    /// <summary>The connection could not be made: no server, a refused token (the cause carries the HTTP status), a bad version.</summary>
    void OnConnectFailed(string cause) { }

    void OnCreateRoomFailed(int code, string message) { }

    /// <summary>A join failed: <see cref="RoomErrorCodes.RoomFull"/>, <see cref="RoomErrorCodes.RoomNotFound"/>, ….</summary>
    void OnJoinRoomFailed(int code, string message) { }

    /// <summary>Room properties changed (the writer's own writes come back here too); a null value is a removed key.</summary>
    void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed) { }

    void OnPlayerJoined(RoomPlayer player) { }

    /// <summary>The player has already left <see cref="RoomClient.Players"/>; a new master, if any, is announced after this.</summary>
    void OnPlayerLeft(RoomPlayer player) { }

    void OnPlayerPropertiesChanged(RoomPlayer player, IReadOnlyDictionary<string, object?> changed) { }

    /// <summary>A new master client (host): the old one left or handed the role on.</summary>
    void OnMasterClientSwitched(RoomPlayer newMaster) { }

    /// <summary>A room event raised by <paramref name="senderId"/> (see <see cref="RoomClient.RaiseEvent"/>).</summary>
    void OnEvent(byte code, object? content, int senderId) { }

    /// <summary>The server refused a request of ours (not master, not the owner, another user's id, over a cap); nothing changed.</summary>
    void OnRequestRefused(RoomFrameKind request, int code, string message) { }
}
