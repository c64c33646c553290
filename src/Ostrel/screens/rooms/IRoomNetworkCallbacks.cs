namespace Ostrel.Screens;

/// <summary>What the rooms service reports, each on the thread that runs <see cref="IRoomNetwork.Service"/>.</summary>
public interface IRoomNetworkCallbacks
{
    void OnJoinedLobby();

    void OnRoomListUpdate(IReadOnlyList<RoomListing> rooms);

    void OnCreatedRoom();

    void OnJoinedRoom();

    void OnLeftRoom();

    /// <summary>The connection ended (asked for or not).</summary>
    void OnDisconnected(string cause);

    /// <summary>A connection could not be made (refused token, service absent).</summary>
    void OnFailedToConnect(string cause);

    void OnCreateRoomFailed(int code, string message);

    void OnJoinRoomFailed(int code, string message);

    /// <summary>A live connection broke.</summary>
    void OnConnectionFail(string cause);

    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed);

    void OnPlayerEnteredRoom(RoomPlayer player);

    void OnPlayerLeftRoom(RoomPlayer player);

    void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed);

    void OnMasterClientSwitched(int newMasterId);

    void OnEvent(byte code, object? content, int senderId);

    /// <summary>The service refused a request of ours (named by <paramref name="request"/>); nothing changed.</summary>
    void OnRequestRefused(string request, int code, string message);
}
