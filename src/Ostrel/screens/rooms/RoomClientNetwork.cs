/*
 * Adapts the platform's RoomClient and RoomVoice to the IRoomNetwork interface that RoomManager
 * works with. Calls go down to the client or the voice; the client's news comes back through the
 * explicit IRoomCallbacks methods, which convert players and room infos to the screens' own types
 * and hand them to Callbacks, or drop them while it is null. Scene objects join in through
 * RegisterView, which fills the map that Rpc searches by view id. The constructor subscribes to
 * the client and Dispose ends that, together with the client and voice themselves.
 */
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform;
using Ostrel.Platform.Rooms;
using Ostrel.ServiceContract.Rooms;
using Ostrel.Services;
using ClientPlayer = Ostrel.Platform.Rooms.RoomPlayer;

namespace Ostrel.Screens;

/// <summary>The rooms network of the app: the platform's room client and its voice, on the content service.</summary>
public sealed class RoomClientNetwork : IRoomNetwork, IRoomCallbacks, IDisposable
{
    private const string TAG = RoomManager.TAG;

    private readonly RoomClient client;
    private readonly RoomVoice voice;
    private readonly Func<Uri?> serviceUri;
    private readonly Func<string?> accessToken;
    /// <summary>
    /// Registered views by view id. An entry can outlive its component, so readers go through
    /// FindView.
    /// </summary>
    private readonly Dictionary<int, RoomNetworkView> views = new();
    /// <summary>
    /// Null until Players is first read, and current only while sortedPlayersVersion equals the
    /// client's PlayersVersion.
    /// </summary>
    private RoomPlayer[]? sortedPlayers;
    private int sortedPlayersVersion;

    public RoomClientNetwork(RoomClient client, RoomVoice voice, Func<Uri?>? serviceUri = null, Func<string?>? accessToken = null)
    {
        this.client = client;
        this.voice = voice;
        // The defaults are functions rather than values, so each Connect reads the service address
        // and token of that moment, such as the token of a user who signed in after construction.
        this.serviceUri = serviceUri ?? (static () => ServiceSettings.ServiceUri);
        this.accessToken = accessToken ?? (static () => SessionManager.SessionInfo?.GetAccessToken());
        client.AddCallbackTarget(this);
    }

    /// <summary>A client and voice on the configured service, with the microphone stand-in.</summary>
    public static RoomClientNetwork CreateDefault()
    {
        var client = new RoomClient();
        return new RoomClientNetwork(client, new RoomVoice(client));
    }

    public RoomClient Client => client;

    public RoomVoice Voice => voice;

    /// <summary>
    /// The single receiver of the room's news. RoomManager puts itself here and takes itself out
    /// again; while it is null, news is lost rather than kept for later.
    /// </summary>
    public IRoomNetworkCallbacks? Callbacks { get; set; }

    public bool IsConnected => client.IsConnected;

    public bool InLobby => client.InLobby;

    public bool InRoom => client.InRoom;

    public string? RoomName => client.RoomName;

    public int LocalPlayerId => client.LocalPlayerId;

    public int MasterClientId => client.MasterClientId;

    /// <summary>The room's players by id ascending; sorted again only after the client's players changed.</summary>
    public IReadOnlyList<RoomPlayer> Players
    {
        get
        {
            // The null test covers the first read, when the version field's initial 0 could
            // already match the client's. A rebuild makes a new array, so a list handed out
            // earlier keeps its contents.
            if (sortedPlayersVersion != client.PlayersVersion || sortedPlayers is null)
            {
                sortedPlayers = client.Players.Values.OrderBy(p => p.Id).Select(ToPlayer).ToArray();
                sortedPlayersVersion = client.PlayersVersion;
            }
            return sortedPlayers;
        }
    }

    public IReadOnlyDictionary<string, object?> RoomProperties => client.RoomProps;

    /// <summary>
    /// Reads the address and token afresh. If either is missing the client is not called, and the
    /// failure goes to Callbacks before this method returns; when both are missing, the address is
    /// the one reported.
    /// </summary>
    public void Connect(string version)
    {
        Uri? uri = serviceUri();
        string? token = accessToken();
        if (uri == null || string.IsNullOrEmpty(token))
        {
            Callbacks?.OnFailedToConnect(uri == null ? "no service address" : "not signed in");
            return;
        }
        client.Connect(uri, token, version);
    }

    public void Service() => client.Service();

    public void CreateRoom(int maxPlayers, IReadOnlyDictionary<string, object?> properties, IReadOnlyList<string> lobbyKeys) =>
        client.CreateRoom(new RoomOptions { MaxPlayers = maxPlayers, Props = properties, LobbyKeys = lobbyKeys });

    public void JoinRoom(string? roomName) => client.JoinRoom(roomName);

    public void LeaveRoom() => client.LeaveRoom();

    public bool SetMasterClient(int playerId) => client.SetMasterClient(playerId);

    public void SetRoomProperties(IReadOnlyDictionary<string, object?> properties) => client.SetRoomProperties(properties);

    public void AppendToRoomList(string key, object value) => client.AppendToRoomList(key, value);

    public void RemoveFromRoomList(string key, object value) => client.RemoveFromRoomList(key, value);

    public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties) => client.SetLocalPlayerProperties(properties);

    /// <summary>
    /// Goes to the other players, not back to the sender, so a caller that wants its own reaction
    /// or chat line shown must do that itself, as RoomManager does.
    /// </summary>
    public void RaiseEvent(byte code, object? content, bool reliable) => client.RaiseEvent(code, content, RoomReceivers.Others, reliable);

    public int AllocateViewId() => client.AllocateViewId();

    public void ReleaseViewId(int viewId) => client.ReleaseViewId(viewId);

    /// <summary>
    /// Ignores a view that is not a live component or whose id is zero or less. The network
    /// components already on the node are reused, so registering again sets them up anew instead of
    /// adding a second pair.
    /// </summary>
    public void RegisterView(IRoomNetworkView view)
    {
        if (view is not Component component || !EngineObject.IsAlive(component) || view.ViewId <= 0)
        {
            return;
        }
        SceneNode node = component.Node;
        RoomNetworkView networkView = node.GetComponent<RoomNetworkView>() ?? node.AddComponent<RoomNetworkView>();
        RoomViewBridge bridge = node.GetComponent<RoomViewBridge>() ?? node.AddComponent<RoomViewBridge>();
        // Marks which view the node now serves; UnregisterView compares against this before it
        // takes anything down.
        bridge.View = view;
        networkView.Setup(client, view.ViewId, RoomSynchronization.UnreliableOnChange);
        // A later registration with the same id replaces the earlier entry.
        views[view.ViewId] = networkView;
    }

    /// <summary>
    /// Acts only when the node's bridge still points at this very view, so a late call for a view
    /// that was replaced on the node leaves its successor alone.
    /// </summary>
    public void UnregisterView(IRoomNetworkView view)
    {
        if (view is Component component && EngineObject.IsAlive(component) && component.Node.GetComponent<RoomViewBridge>() is { } bridge
            && ReferenceEquals(bridge.View, view))
        {
            bridge.View = null;
            if (component.Node.GetComponent<RoomNetworkView>() is { } networkView)
            {
                // The id may by now belong to another node's component, so the entry goes only if
                // it is this one.
                if (views.TryGetValue(networkView.ViewId, out RoomNetworkView? registered) && ReferenceEquals(registered, networkView))
                {
                    views.Remove(networkView.ViewId);
                }
                EngineRuntime.Destroy(networkView);
            }
        }
    }

    /// <summary>
    /// Needs a view registered under the id on this client; without one the call is logged and
    /// dropped, not queued. A target other than All is sent as Others.
    /// </summary>
    public void Rpc(int viewId, string method, RpcTarget target, params object?[] args)
    {
        RoomNetworkView? view = FindView(viewId);
        if (view == null)
        {
            Lumberjack.W(TAG, "call ", method, " on view ", viewId, ", which is not set up; dropped");
            return;
        }
        view.Rpc(method, target == RpcTarget.All ? RoomRpcTarget.All : RoomRpcTarget.Others, args);
    }

    public void SetVoiceTransmit(bool transmit) => voice.TransmitEnabled = transmit;

    public void SetVoiceRecorderEnabled(bool enabled) => voice.RecorderEnabled = enabled;

    public void SetPlayerVoiceMuted(int playerId, bool muted) => voice.SetPlayerMuted(playerId, muted);

    /// <summary>
    /// A null node takes the player's speaker away; otherwise the voice is attached to the given
    /// node.
    /// </summary>
    public void SetVoiceOutput(int playerId, SceneNode? node)
    {
        if (node == null)
        {
            voice.DetachSpeaker(playerId);
        }
        else
        {
            voice.AttachSpeaker(playerId, node);
        }
    }

    /// <summary>
    /// Unsubscribes first, so nothing that happens during the teardown is passed on to Callbacks.
    /// The voice goes before the client it was built on. Both are owned here, even when they were
    /// passed in by the caller.
    /// </summary>
    public void Dispose()
    {
        client.RemoveCallbackTarget(this);
        voice.Dispose();
        client.Dispose();
    }

    /// <summary>
    /// The entry must exist, be alive and still carry the id it was filed under; a stale entry
    /// counts as not found.
    /// </summary>
    private RoomNetworkView? FindView(int viewId) =>
        views.TryGetValue(viewId, out RoomNetworkView? view) && EngineObject.IsAlive(view) && view.ViewId == viewId ? view : null;

    /// <summary>
    /// ClientPlayer is the alias for the platform's type, which shares the name RoomPlayer with the
    /// screens' own.
    /// </summary>
    private static RoomPlayer ToPlayer(ClientPlayer player) => new(player.Id, player.IsLocal, player.Props);

    void IRoomCallbacks.OnJoinedLobby() => Callbacks?.OnJoinedLobby();

    /// <summary>
    /// ToList builds the listings at once, so the receiver gets a finished list and not a query
    /// over the client's rooms.
    /// </summary>
    void IRoomCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) =>
        Callbacks?.OnRoomListUpdate(rooms.Select(r => new RoomListing(r.Name, r.PlayerCount, r.MaxPlayers, r.Props)).ToList());

    void IRoomCallbacks.OnCreatedRoom() => Callbacks?.OnCreatedRoom();

    void IRoomCallbacks.OnJoinedRoom() => Callbacks?.OnJoinedRoom();

    void IRoomCallbacks.OnLeftRoom() => Callbacks?.OnLeftRoom();

    void IRoomCallbacks.OnDisconnected(string cause) => Callbacks?.OnDisconnected(cause);

    void IRoomCallbacks.OnConnectFailed(string cause) => Callbacks?.OnFailedToConnect(cause);

    void IRoomCallbacks.OnCreateRoomFailed(int code, string message) => Callbacks?.OnCreateRoomFailed(code, message);

    void IRoomCallbacks.OnJoinRoomFailed(int code, string message) => Callbacks?.OnJoinRoomFailed(code, message);

    void IRoomCallbacks.OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed) => Callbacks?.OnRoomPropertiesUpdate(changed);

    void IRoomCallbacks.OnPlayerJoined(ClientPlayer player) => Callbacks?.OnPlayerEnteredRoom(ToPlayer(player));

    void IRoomCallbacks.OnPlayerLeft(ClientPlayer player) => Callbacks?.OnPlayerLeftRoom(ToPlayer(player));

    void IRoomCallbacks.OnPlayerPropertiesChanged(ClientPlayer player, IReadOnlyDictionary<string, object?> changed) =>
        Callbacks?.OnPlayerPropertiesUpdate(ToPlayer(player), changed);

    void IRoomCallbacks.OnMasterClientSwitched(ClientPlayer newMaster) => Callbacks?.OnMasterClientSwitched(newMaster.Id);

    void IRoomCallbacks.OnEvent(byte code, object? content, int senderId) => Callbacks?.OnEvent(code, content, senderId);

    /// <summary>
    /// The enum member's name becomes the request string. RoomManager compares it with "SetMaster",
    /// so renaming that member would silently end its toast.
    /// </summary>
    void IRoomCallbacks.OnRequestRefused(RoomFrameKind request, int code, string message) =>
        Callbacks?.OnRequestRefused(request.ToString(), code, message);
}
