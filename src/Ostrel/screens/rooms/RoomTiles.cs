/*
 * Draws the rooms row from what RoomStore puts into its section. Register ties the two component
 * types to RoomTile and AddTile, and WithRoomsRow adds the section's id to the first tab. An entry
 * carries just the room's name, so RoomTile looks up the listing and the host's profile in the
 * store each time it draws, and its button hands over to RoomManager.
 */
using Ostrel.Engine;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>The grid's rooms row: a tile per room on offer that joins it, and a tile that creates a room.</summary>
public static class RoomTiles
{
    public const string JOIN_LABEL = "Join";
    public const string CREATE_LABEL = "Create a room";
    public const string ADD_TITLE = "Watch together";
    public const string ROOM_TITLE = "Room";
    public const string FULL_LABEL = "Full";

    public static void Register()
    {
        GridTiles.Register(RoomStore.ROOM_COMPONENT_TYPE, RoomTile);
        GridTiles.Register(RoomStore.ROOM_ADD_COMPONENT_TYPE, AddTile);
    }

    /// <summary>The first tab's rows end with the rooms row while co-watching is on.</summary>
    public static IReadOnlyList<string> WithRoomsRow(Tab tab)
    {
        // Compares by reference with the store's first tab, so an equal copy of that tab would not
        // get the row. A tab that already lists the section is returned as it is, which prevents a
        // second rooms row.
        if (!RoomManager.IsSocialEnabled() || StoreFactory.Instance.Get<TabsStore>()?.Tabs.FirstOrDefault() is not { } first
            || !ReferenceEquals(first, tab) || tab.sectionIds.Contains(SectionStore.SECTION_ROOMS.id))
        {
            return tab.sectionIds;
        }
        // Builds a new list and leaves the tab's own ids unchanged: ids a, b become a, b, rooms.
        return [.. tab.sectionIds, SectionStore.SECTION_ROOMS.id];
    }

    public static KlintUIElement? RoomTile(object component, GridTiles.TileContext context)
    {
        if (component is not ComponentModel { Id: { Length: > 0 } roomName })
        {
            return null;
        }
        // The listing can be gone by the time the tile is drawn. The tile then shows no player
        // count and counts as not full, so its button still tries to join.
        RoomListing? room = RoomManager.Store()?.GetRoomInfo(roomName);
        string host = HostName(room);
        string count = room == null ? "" : $"{room.PlayerCount} / {room.MaxPlayers}";
        bool full = room?.IsFull ?? false;
        float w = GridTiles.TILE_WIDTH, h = GridTiles.TILE_HEIGHT;
        return GridLayout.Container("Tile" + context.Index, GridLayout.Place(new KlintUIContainerComponent.Props(), 0f, 0f, w, h),
            GridLayout.Panel("Background", 0f, 0f, w, h, GridLayout.TILE_COLOR),
            GridLayout.Text("Title", ROOM_TITLE, 34f, 20f, 20f, w - 40f, 46f, bold: true),
            GridLayout.Text("Host", host, 26f, 20f, 80f, w - 40f, 40f, GridLayout.SUBTLE_TEXT),
            GridLayout.Text("Players", count, 26f, 20f, 124f, w - 40f, 40f, GridLayout.SUBTLE_TEXT),
            GridLayout.Button("Join", full ? FULL_LABEL : JOIN_LABEL, 20f, h - 100f, w - 40f, 80f, () =>
            {
                // Uses the value from the time of drawing. A full room keeps its button,
                // relabelled and not highlighted, but a click does nothing.
                if (!full) RoomManager.JoinRoom(roomName);
            }, highlighted: !full));
    }

    public static KlintUIElement? AddTile(object component, GridTiles.TileContext context)
    {
        float w = GridTiles.TILE_WIDTH, h = GridTiles.TILE_HEIGHT;
        return GridLayout.Container("Tile" + context.Index, GridLayout.Place(new KlintUIContainerComponent.Props(), 0f, 0f, w, h),
            GridLayout.Panel("Background", 0f, 0f, w, h, GridLayout.TILE_COLOR),
            GridLayout.Text("Title", ADD_TITLE, 34f, 20f, 20f, w - 40f, 46f, bold: true),
            GridLayout.Text("Hint", "Start a room and invite others", 24f, 20f, 80f, w - 40f, 40f, GridLayout.SUBTLE_TEXT),
            GridLayout.Button("Create", CREATE_LABEL, 20f, h - 100f, w - 40f, 80f, RoomManager.CreateRoom, highlighted: true));
    }

    // The host's name when its profile is known, else who the lobby says hosts.
    private static string HostName(RoomListing? room)
    {
        string? hostId = RoomManager.GetRoomHostCvnid(room);
        string? name = RoomManager.Store()?.GetProfile(hostId)?.Name;
        return "Host: " + (string.IsNullOrEmpty(name) ? hostId ?? "unknown" : name);
    }
}
