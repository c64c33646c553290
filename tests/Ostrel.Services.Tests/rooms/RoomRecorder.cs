/*
 * Turns client callbacks into lists that tests can wait on and compare. A test registers it with
 * AddCallbackTarget, pumps the client and then reads the lists, which only grow, so counts run
 * over the recorder's whole life. Callbacks append in the order they come in.
 */
using Ostrel.Platform.Rooms;
using Ostrel.ServiceContract.Rooms;

namespace Ostrel.Services.Tests.Rooms;

/// <summary>Writes down what a room client reported.</summary>
public sealed class RoomRecorder : IRoomCallbacks
{
    /// <summary>
    /// Holds only lobby and room transitions, so tests can compare the whole sequence. Disconnects,
    /// failures and list updates have their own lists and would otherwise break such comparisons.
    /// </summary>
    public List<string> Calls { get; } = [];
    public List<string> ConnectFailures { get; } = [];
    public List<string> Disconnects { get; } = [];
    /// <summary>
    /// Takes failed creates as well as failed joins; the entry does not say which request it was.
    /// </summary>
    public List<(int Code, string Message)> JoinFailures { get; } = [];
    public List<IReadOnlyList<RoomInfo>> RoomLists { get; } = [];
    public List<int> Joined { get; } = [];
    public List<int> Left { get; } = [];
    /// <summary>
    /// Ids of the new masters, one per switch, so the count tells how often the role moved.
    /// </summary>
    public List<int> Masters { get; } = [];
    public List<(RoomFrameKind Request, int Code)> Refusals { get; } = [];
    public List<(byte Code, object? Content, int Sender)> Events { get; } = [];
    public List<IReadOnlyDictionary<string, object?>> RoomChanges { get; } = [];

    public void OnJoinedLobby() => Calls.Add("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => RoomLists.Add(rooms);
    public void OnCreatedRoom() => Calls.Add("created");
    public void OnJoinedRoom() => Calls.Add("joined");
    public void OnLeftRoom() => Calls.Add("left");
    public void OnDisconnected(string cause) => Disconnects.Add(cause);
    public void OnConnectFailed(string cause) => ConnectFailures.Add(cause);
    public void OnCreateRoomFailed(int code, string message) => JoinFailures.Add((code, message));
    public void OnJoinRoomFailed(int code, string message) => JoinFailures.Add((code, message));
    public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed) => RoomChanges.Add(changed);
    /// <summary>
    /// Keeps the id, not the player object, so the entry stays the same whatever later happens to
    /// the player.
    /// </summary>
    public void OnPlayerJoined(RoomPlayer player) => Joined.Add(player.Id);
    public void OnPlayerLeft(RoomPlayer player) => Left.Add(player.Id);
    public void OnMasterClientSwitched(RoomPlayer newMaster) => Masters.Add(newMaster.Id);
    public void OnEvent(byte code, object? content, int senderId) => Events.Add((code, content, senderId));
    /// <summary>
    /// The message is left out; a refusal is kept as its request kind and code.
    /// </summary>
    public void OnRequestRefused(RoomFrameKind request, int code, string message) => Refusals.Add((request, code));
}
