using System.Globalization;
using System.Numerics;
using Ostrel.Foundation;
using Ostrel.Screens;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>
/// The room scene's view of the rooms store: the connection state, then either a tile per open room and one to
/// create a room, or, inside a room, its name, the players (the host marked) and a button to leave.
/// </summary>
public sealed class RoomComponent : KlintUICompositeComponent
{
    public const string STATUS_ELEM_NAME = "Status";
    public const string ADD_TILE_ELEM_NAME = "RoomAdd";
    public const string ROOM_TILE_PREFIX = "Room_";
    public const string PLAYER_PREFIX = "Player_";
    public const string LEAVE_ELEM_NAME = "Leave";
    public const float TILE_WIDTH = 360f;
    public const float TILE_HEIGHT = 90f;
    public const float ROW_SPACING = 110f;

    public const string CONNECTING_TEXT = "Connecting to the rooms service…";
    public const string CONNECTED_TEXT = "Connected: pick a room or create one";

    private static RoomStore Store => StoreFactory.Instance.Get<RoomStore>()!;

    public override List<IKlintStore> RequiredStores => [Store];

    /// <summary>The line above the tiles for the store's state.</summary>
    public static string StatusText(RoomStore store) =>
        store.IsInRoom ? "In room " + store.RoomName + (store.IsHost ? " (you are the host)" : "")
        : store.IsConnected ? CONNECTED_TEXT
        : CONNECTING_TEXT;

    public override List<KlintUIElement>? Render(Props? props)
    {
        RoomStore store = Store;
        var elements = new List<KlintUIElement> { Text(STATUS_ELEM_NAME, StatusText(store), new Vector3(0f, 2f * ROW_SPACING, 0f), 40f) };
        if (store.IsInRoom)
        {
            int row = 1;
            elements.Add(Text(PLAYER_PREFIX + "Self", "You" + (store.IsHost ? " (host)" : ""), Row(row++), 36f));
            foreach (int player in store.OtherPlayerIds)
            {
                string name = RoomManager.GetPlayerProfileDisplayName(player);
                string label = (string.IsNullOrEmpty(name) ? "Player " + player.ToString(CultureInfo.InvariantCulture) : name)
                    + (player == store.HostPlayerId ? " (host)" : "");
                elements.Add(Text(PLAYER_PREFIX + player.ToString(CultureInfo.InvariantCulture), label, Row(row++), 36f));
            }
            elements.Add(Tile(LEAVE_ELEM_NAME, "Leave the room", Row(row), RoomManager.LeaveRoom));
        }
        else if (store.IsConnected)
        {
            int row = 1;
            foreach (RoomListing room in store.AvailableRooms)
            {
                string name = room.Name;
                string label = name + " · " + room.PlayerCount.ToString(CultureInfo.InvariantCulture) + "/" + room.MaxPlayers.ToString(CultureInfo.InvariantCulture);
                elements.Add(Tile(ROOM_TILE_PREFIX + name, label, Row(row++), () => RoomManager.JoinRoom(name)));
            }
            elements.Add(Tile(ADD_TILE_ELEM_NAME, "+ Create a room", Row(row), RoomManager.CreateRoom));
        }
        return elements;
    }

    private static Vector3 Row(int row) => new(0f, (2 - row) * ROW_SPACING, 0f);

    private static KlintUIElement Text(string name, string text, Vector3 position, float size) =>
        KlintUISystem.CreateElement<KlintUITextMeshComponent>(name, new KlintUITextMeshComponent.Props
        {
            localizedText = LocalizedText.CreateUnlocalized(text),
            anchoredPosition3D = position,
            sizeDelta = new Vector2(1000f, TILE_HEIGHT),
            fontSize = size,
            wordWrapEnabled = false,
            // Player names come marked up in bold.
            richText = true,
        });

    private static KlintUIElement Tile(string name, string text, Vector3 position, Action onSelect) =>
        KlintUISystem.CreateElement<ButtonComponent>(name, new ButtonComponent.Props
        {
            anchoredPosition3D = position,
            sizeDelta = new Vector2(TILE_WIDTH, TILE_HEIGHT),
            text = text,
            fontSize = 32f,
            clickUpEvent = (_, args) =>
            {
                if (args.Button == VirtualButtons.SELECT)
                {
                    onSelect();
                }
            },
        });
}
