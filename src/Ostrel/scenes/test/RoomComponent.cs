using System.Globalization;
using System.Numerics;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.Screens;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>
/// The room scene's view of the rooms store: the connection state, then either the grid's rooms row (a tile per open
/// room and one to create a room) or, inside a room, the in-room panel.
/// </summary>
public sealed class RoomComponent : KlintUICompositeComponent
{
    public const string STATUS_ELEM_NAME = "Status";
    public const string ADD_TILE_ELEM_NAME = "RoomAdd";
    public const string ROOM_TILE_PREFIX = "Room_";
    public const string ROW_ELEM_NAME = "RoomsRow";
    public const string PANEL_ELEM_NAME = "RoomPanel";
    public const float ROW_SPACING = 110f;
    public const float TEXT_HEIGHT = 90f;
    /// <summary>The in-room panel's middle sits this far below the view's middle, under the status line.</summary>
    public const float PANEL_DROP = 420f;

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
        var elements = new List<KlintUIElement> { Text(STATUS_ELEM_NAME, StatusText(store), new Vector3(0f, 2f * ROW_SPACING + 80f, 0f), 40f) };
        if (store.IsInRoom)
        {
            var panel = new KlintUIBaseComponent.Props { anchoredPosition3D = new Vector3(0f, -PANEL_DROP, 0f), sizeDelta = Vector2.Zero };
            elements.Add(KlintUISystem.CreateElement<RoomPanelComponent>(PANEL_ELEM_NAME, panel));
        }
        else if (store.IsConnected)
        {
            elements.Add(RoomsRow());
        }
        return elements;
    }

    /// <summary>The grid's rooms row as the room store fills it: a "ROOM" tile per open room, then the "ROOM_ADD" tile.</summary>
    private static KlintUIElement RoomsRow()
    {
        List<object> components;
        lock (RoomStore.RoomsSection.components)
        {
            components = [.. RoomStore.RoomsSection.components];
        }
        var row = new KlintUIContainerComponent.Props { sizeDelta = Vector2.Zero };
        float step = GridTiles.TILE_WIDTH + GridTiles.TILE_SPACING;
        for (int i = 0; i < components.Count; i++)
        {
            var context = new GridTiles.TileContext(RoomStore.RoomsSection.id, null, i);
            if (GridTiles.Render(components[i], context) is not { } tile)
            {
                continue;
            }
            string name = TileName(components[i], i);
            var slot = new KlintUIContainerComponent.Props
            {
                anchoredPosition3D = new Vector3((i - (components.Count - 1) / 2f) * step, 0f, 0f),
                sizeDelta = new Vector2(GridTiles.TILE_WIDTH, GridTiles.TILE_HEIGHT),
            };
            slot.children.Add(tile);
            row.children.Add(KlintUISystem.CreateElement<KlintUIContainerComponent>(name, slot));
        }
        return KlintUISystem.CreateElement<KlintUIContainerComponent>(ROW_ELEM_NAME, row);
    }

    /// <summary>The slot of a tile: "RoomAdd" for the create tile, "Room_" and the room's name for a room.</summary>
    public static string TileName(object component, int index) => component switch
    {
        ComponentModel { ComponentType: RoomStore.ROOM_ADD_COMPONENT_TYPE } => ADD_TILE_ELEM_NAME,
        ComponentModel { Id: { Length: > 0 } room } => ROOM_TILE_PREFIX + room,
        _ => ROOM_TILE_PREFIX + index.ToString(CultureInfo.InvariantCulture),
    };

    private static KlintUIElement Text(string name, string text, Vector3 position, float size) =>
        KlintUISystem.CreateElement<KlintUITextMeshComponent>(name, new KlintUITextMeshComponent.Props
        {
            localizedText = LocalizedText.CreateUnlocalized(text),
            anchoredPosition3D = position,
            sizeDelta = new Vector2(1000f, TEXT_HEIGHT),
            fontSize = size,
            wordWrapEnabled = false,
            // Player names come marked up in bold.
            richText = true,
        });
}
