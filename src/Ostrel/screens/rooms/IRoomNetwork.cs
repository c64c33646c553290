using Ostrel.Engine;

namespace Ostrel.Screens;

/// <summary>
/// The rooms networking service as the room manager and the player objects use it: lobby, rooms with listed
/// properties, players with properties, a master client, events, network views with their serialize ticks and
/// remote procedure calls, and voice. Callbacks reach <see cref="Callbacks"/> on the thread that calls
/// <see cref="Service"/> (the main thread, once per frame).
/// </summary>
public interface IRoomNetwork
{
    IRoomNetworkCallbacks? Callbacks { get; set; }

    bool IsConnected { get; }

    bool InLobby { get; }

    bool InRoom { get; }

    /// <summary>The current room's name, null outside a room.</summary>
    string? RoomName { get; }

    /// <summary>The local player's id; 0 outside a room.</summary>
    int LocalPlayerId { get; }

    /// <summary>The master client's player id; 0 outside a room.</summary>
    int MasterClientId { get; }

    /// <summary>Every player of the current room, the local one included.</summary>
    IReadOnlyList<RoomPlayer> Players { get; }

    IReadOnlyDictionary<string, object?> RoomProperties { get; }

    /// <summary>Connects to the lobby of this version; nothing when already connected or connecting.</summary>
    void Connect(string version);

    /// <summary>Runs the callbacks that arrived since the last call, on the calling thread.</summary>
    void Service();

    void CreateRoom(int maxPlayers, IReadOnlyDictionary<string, object?> properties, IReadOnlyList<string> lobbyKeys);

    /// <summary>Joins the named room, or a random open room when the name is empty.</summary>
    void JoinRoom(string? roomName);

    void LeaveRoom();

    /// <summary>Hands the master client role to another player; false when the request cannot be sent.</summary>
    bool SetMasterClient(int playerId);

    void SetRoomProperties(IReadOnlyDictionary<string, object?> properties);

    /// <summary>Adds a value to a list property of the room on the service's side (created when missing).</summary>
    void AppendToRoomList(string key, object value);

    /// <summary>Removes a value from a list property of the room on the service's side.</summary>
    void RemoveFromRoomList(string key, object value);

    void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties);

    /// <summary>Sends an event to the other players of the room.</summary>
    void RaiseEvent(byte code, object? content, bool reliable);

    int AllocateViewId();

    void ReleaseViewId(int viewId);

    /// <summary>Starts serialize ticks and remote calls for the view (by its id).</summary>
    void RegisterView(IRoomNetworkView view);

    void UnregisterView(IRoomNetworkView view);

    void Rpc(int viewId, string method, RpcTarget target, params object?[] args);

    /// <summary>Whether the local microphone is sent to the room.</summary>
    void SetVoiceTransmit(bool transmit);

    /// <summary>Whether the local voice recorder runs at all.</summary>
    void SetVoiceRecorderEnabled(bool enabled);

    void SetPlayerVoiceMuted(int playerId, bool muted);

    /// <summary>Plays the player's voice spatially on the node (its audio source, tapped by its lip-sync context); null stops it.</summary>
    void SetVoiceOutput(int playerId, SceneNode? node);
}
