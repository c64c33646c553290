/*
 * Stands in for the rooms network so that tests can read requests as text and set the state by
 * hand. Requests such as create, join and leave only add a line to a list and don't change the
 * state. A test moves the app in and out of a room with EnterRoom and ExitRoom, which set the
 * state first and then call the registered callbacks. Views and voice outputs are kept in
 * dictionaries by id for a test to look up.
 */
using Ostrel.Engine;
using Ostrel.Screens;

namespace Ostrel.Tests.Screens.Rooms;

/// <summary>A rooms network that records what is asked of it and whose state a test sets.</summary>
internal sealed class ScriptedRoomNetwork : IRoomNetwork
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Transmit and recorder switches have their own list, so they don't get in the way of tests
    /// that compare Calls.
    /// </summary>
    public readonly List<string> VoiceSwitches = new();
    public readonly List<RoomPlayer> PlayerList = new();
    public readonly Dictionary<string, object?> Properties = new(StringComparer.Ordinal);
    public readonly Dictionary<int, IRoomNetworkView> Views = new();
    public readonly Dictionary<int, SceneNode?> VoiceOutputs = new();
    /// <summary>
    /// Ids only count up from here. Releasing one just logs it, so a released id isn't handed out
    /// again.
    /// </summary>
    private int nextViewId = 7001;

    public IRoomNetworkCallbacks? Callbacks { get; set; }

    public bool IsConnected { get; set; } = true;

    public bool InLobby => IsConnected && !InRoom;

    public bool InRoom { get; set; }

    public string? RoomName { get; set; }

    public int LocalPlayerId { get; set; }

    public int MasterClientId { get; set; }

    public IReadOnlyList<RoomPlayer> Players => PlayerList;

    public IReadOnlyDictionary<string, object?> RoomProperties => Properties;

    /// <summary>Puts the app in a room as player <paramref name="self"/> with the others given, and reports the join.</summary>
    public void EnterRoom(string name, int self, int master, params RoomPlayer[] others)
    {
        (InRoom, RoomName, LocalPlayerId, MasterClientId) = (true, name, self, master);
        // The list is rebuilt with the local player first, before the callback runs, so that a
        // handler of OnJoinedRoom already sees the full room.
        PlayerList.Clear();
        PlayerList.Add(new RoomPlayer(self, true, new Dictionary<string, object?>()));
        PlayerList.AddRange(others);
        Callbacks?.OnJoinedRoom();
    }

    public void ExitRoom()
    {
        (InRoom, RoomName, LocalPlayerId, MasterClientId) = (false, null, 0, 0);
        // Emptied before the callback, so a handler of OnLeftRoom finds no players and no room
        // name.
        PlayerList.Clear();
        Callbacks?.OnLeftRoom();
    }

    /// <summary>
    /// Builds a remote player, with the flag that EnterRoom sets for the local one left false,
    /// carrying the user id and view id under their property keys.
    /// </summary>
    public static RoomPlayer Member(int id, string userId, int viewId) =>
        new(id, false, new Dictionary<string, object?> { [RoomPlayerKeys.AVATAR_CVNID] = userId, [RoomPlayerKeys.AVATAR_VIEW_ID] = viewId });

    public void Connect(string version) => Calls.Add("connect " + version);

    public void Service()
    {
    }

    public void CreateRoom(int maxPlayers, IReadOnlyDictionary<string, object?> properties, IReadOnlyList<string> lobbyKeys) =>
        Calls.Add($"create {maxPlayers} {Describe(properties)} listing {string.Join(",", lobbyKeys)}");

    public void JoinRoom(string? roomName) => Calls.Add("join " + (roomName ?? "<random>"));

    public void LeaveRoom() => Calls.Add("leave");

    public bool SetMasterClient(int playerId)
    {
        // Reports success but leaves MasterClientId as it was, so a test that needs a new master
        // sets it itself.
        Calls.Add("master " + playerId);
        return true;
    }

    public void SetRoomProperties(IReadOnlyDictionary<string, object?> properties) => Calls.Add("room props " + Describe(properties));

    public void AppendToRoomList(string key, object value) => Calls.Add($"append {key} {value}");

    public void RemoveFromRoomList(string key, object value) => Calls.Add($"remove {key} {value}");

    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties) => Calls.Add("player props " + Describe(properties));

    public void RaiseEvent(byte code, object? content, bool reliable) => Calls.Add($"event {code} {content}");

    public int AllocateViewId() => nextViewId++;

    public void ReleaseViewId(int viewId) => Calls.Add("release view " + viewId);

    public void RegisterView(IRoomNetworkView view) => Views[view.ViewId] = view;

    public void UnregisterView(IRoomNetworkView view)
    {
        // Removes a view only if it is the one registered now. If view B has replaced A under id
        // 7001, unregistering A leaves B in place.
        if (Views.TryGetValue(view.ViewId, out IRoomNetworkView? registered) && ReferenceEquals(registered, view))
        {
            Views.Remove(view.ViewId);
        }
    }

    public void Rpc(int viewId, string method, RpcTarget target, params object?[] args) =>
        Calls.Add($"rpc {viewId} {method} {target} {string.Join(",", args)}");

    public void SetVoiceTransmit(bool transmit) => VoiceSwitches.Add("transmit " + transmit);

    public void SetVoiceRecorderEnabled(bool enabled) => VoiceSwitches.Add("recorder " + enabled);

    public void SetPlayerVoiceMuted(int playerId, bool muted) => Calls.Add($"mute {playerId} {muted}");

    /// <summary>
    /// A null node is stored too, which lets a test tell a cleared output from one that was not
    /// set.
    /// </summary>
    public void SetVoiceOutput(int playerId, SceneNode? node) => VoiceOutputs[playerId] = node;

    /// <summary>
    /// Sorted by key, so the text doesn't depend on the order in which the map was filled: b=1 and
    /// a=null give "{a=null, b=1}".
    /// </summary>
    private static string Describe(IReadOnlyDictionary<string, object?> map) =>
        "{" + string.Join(", ", map.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + Value(p.Value))) + "}";

    /// <summary>
    /// The string case must come before the enumerable one, since a string is also a sequence and
    /// "ab" would turn into "[a,b]".
    /// </summary>
    private static string Value(object? value) => value switch
    {
        null => "null",
        string s => s,
        System.Collections.IEnumerable items => "[" + string.Join(",", items.Cast<object?>()) + "]",
        _ => value.ToString() ?? "",
    };
}
