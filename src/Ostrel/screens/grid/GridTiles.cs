/*
 * Turns section components into tile elements of one fixed size. TypeName gives a component its
 * key, and a factory registered under that key wins over the built-in tiles. SectionRowComponent
 * filters a section through IsRenderable and later calls Render for an index, so both must accept
 * the same components: a new built-in kind needs a case in each. Built-in tiles are put together
 * from GridLayout pieces and send their clicks and hovers to GridActions. The factory table and
 * the set of logged types are static, so all rows share them.
 */
using System.Collections.Concurrent;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// The tiles of a section, one per component: media, creator, game, navigation and the "more" placeholder. Other
/// kinds (the room tiles) register a factory under their component type name; a kind nobody renders is skipped and
/// logged once.
/// </summary>
public static class GridTiles
{
    public const string TAG = "GridTiles";
    public const float TILE_WIDTH = 400f;
    public const float TILE_HEIGHT = 290f;
    /// <summary>
    /// 400 by 225 gives the picture a 16:9 shape and leaves 65 units of the tile's height for the
    /// title line.
    /// </summary>
    public const float THUMBNAIL_HEIGHT = 225f;
    /// <summary>
    /// Part of the pager's stride too: SectionRowComponent places tile i at i * (400 + 24).
    /// </summary>
    public const float TILE_SPACING = 24f;
    public const float BADGE_SIZE = 40f;

    /// <summary>Where a tile sits and what its clicks carry.</summary>
    public sealed record TileContext(string? SectionId, string? TabName, int Index);

    /// <summary>
    /// A factory may return null; the row then draws an empty text in the tile's place.
    /// </summary>
    public delegate KlintUIElement? TileFactory(object component, TileContext context);

    /// <summary>
    /// Keys match by exact case, so "room" does not find a factory registered as "ROOM". The
    /// concurrent table lets a factory be registered while another thread looks one up.
    /// </summary>
    private static readonly ConcurrentDictionary<string, TileFactory> factories = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set: the byte value means nothing. Entries stay for the life of the process, so a
    /// type is not logged again even if its factory comes and goes.
    /// </summary>
    private static readonly ConcurrentDictionary<string, byte> loggedUnknown = new(StringComparer.Ordinal);

    /// <summary>Adds (or replaces) the factory of a component type, such as "ROOM" or "ROOM_ADD".</summary>
    public static void Register(string componentType, TileFactory factory) => factories[componentType] = factory;

    /// <summary>
    /// Removing a name that was not registered does nothing. A built-in kind whose factory is
    /// removed gets its built-in tile back.
    /// </summary>
    public static void Unregister(string componentType) => factories.TryRemove(componentType, out _);

    /// <summary>The name a component goes by: its component type, or its record's type for other records.</summary>
    public static string TypeName(object component) => component switch
    {
        ComponentModel model => string.IsNullOrEmpty(model.ComponentType) ? (model.Media != null ? "MEDIA" : "") : model.ComponentType,
        LoadingComponent => "LOADING",
        _ => SectionComponents.TypeOf(component) is var type and not SectionComponents.Type.UNKNOWN ? type.ToString() : component.GetType().Name,
    };

    /// <summary>Whether the component gets a tile; unknown kinds are logged once.</summary>
    public static bool IsRenderable(object? component)
    {
        if (component == null) return false;
        string type = TypeName(component);
        // A registered factory is enough: the component's payload is not checked here, so the
        // factory has to cope with a missing one.
        if (factories.ContainsKey(type)) return true;
        // A built-in kind also needs its payload. A "CREATOR" without an Owner gets no tile and is
        // logged under "CREATOR", although the type itself is known.
        bool known = component switch
        {
            LoadingComponent => true,
            ComponentModel { ComponentType: "MEDIA" or null or "" } model => model.Media != null,
            ComponentModel { ComponentType: "CREATOR" } model => model.Owner != null,
            ComponentModel { ComponentType: "GAME" } model => model.Game != null,
            ComponentModel { ComponentType: "NAV_TILE" } model => model.NavTile != null,
            _ => false,
        };
        // TryAdd succeeds just for the first caller with this type, which keeps redraws and
        // parallel callers from repeating the log line.
        if (!known && loggedUnknown.TryAdd(type, 0)) Lumberjack.E(TAG, "component type without a tile skipped: ", type);
        return known;
    }

    /// <summary>
    /// Null means that neither a factory nor a built-in case made a tile; the cases mirror those of
    /// IsRenderable.
    /// </summary>
    public static KlintUIElement? Render(object component, TileContext context)
    {
        // The index keeps the names of a row's built-in tiles apart. A factory does not get this
        // name and has to build its own from the context.
        string name = "Tile" + context.Index;
        if (factories.TryGetValue(TypeName(component), out TileFactory? factory)) return factory(component, context);
        return component switch
        {
            LoadingComponent => LoadingTile(name),
            ComponentModel { Media: { } media } model when model.ComponentType is "MEDIA" or null or "" => MediaTile(name, media, context),
            ComponentModel { ComponentType: "CREATOR", Owner: { } owner } => CreatorTile(name, owner),
            ComponentModel { ComponentType: "GAME", Game: { } game } => GameTile(name, game),
            ComponentModel { ComponentType: "NAV_TILE", NavTile: { } navTile } => NavTile(name, navTile),
            _ => null,
        };
    }

    /// <summary>
    /// Tiles sit at 0, 0 because the pager's item layout supplies their offset along the row.
    /// </summary>
    private static KlintUIContainerComponent.Props TileProps() =>
        GridLayout.Place(new KlintUIContainerComponent.Props(), 0f, 0f, TILE_WIDTH, TILE_HEIGHT);

    /// <summary>
    /// A picture that keeps its loading look until (unless) the image arrives; with a click handler, a collider over it
    /// takes the tile's hover and clicks.
    /// </summary>
    public static KlintUIElement Picture(string name, string? uri, float x, float y, float w, float h,
        Action? onClick, Action<KlintUIElement>? onHoverOn = null, Action? onHoverOff = null)
    {
        // Without a click handler the image is the whole result and carries the name and position.
        // With one, the collider carries both and the image sits at 0, 0 inside it; giving x and y
        // to both would shift the picture twice.
        KlintUIElement image = KlintUISystem.CreateElement<AsyncImageMeshComponent>(onClick == null ? name : "Image",
            GridLayout.Place(new AsyncImageMeshComponent.Props
            {
                uri = uri,
                material = Materials.Instance.SimpleTexture,
                loadingColor = GridLayout.LOADING_COLOR,
                color = Color.White,
                renderQueue = GridLayout.PICTURE_QUEUE,
            }, onClick == null ? x : 0f, onClick == null ? y : 0f, w, h, -1f));
        // Hover handlers take effect just together with a click handler, since no collider is made
        // here.
        if (onClick == null) return image;
        var collider = GridLayout.Place(new KlintUIContainerComponent.Props
        {
            collidable = true,
            blocksRaycast = true,
            clickUpEvent = (_, e) =>
            {
                // A release of another button over the tile is ignored.
                if (e.Button is VirtualButtons.SELECT or VirtualButtons.NONE) onClick();
            },
            hoverOnEvent = onHoverOn == null ? null : (element, _) => onHoverOn(element),
            hoverOffEvent = onHoverOff == null ? null : (_, _) => onHoverOff(),
        }, x, y, w, h);
        collider.children.Add(image);
        return KlintUISystem.CreateElement<KlintUIColliderComponent>(name, collider);
    }

    private static KlintUIElement MediaTile(string name, MediaFieldsModel media, TileContext context)
    {
        // The click keeps the id as it was when the tile was built, while the hover handlers hold
        // the media object itself.
        string? mediaId = media.Id;
        var children = new List<KlintUIElement?>
        {
            GridLayout.Panel("Background", 0f, 0f, TILE_WIDTH, TILE_HEIGHT, GridLayout.TILE_COLOR),
            Picture("Thumbnail", MediaUtil.GetThumbnailUriForMedia(media), 0f, 0f, TILE_WIDTH, THUMBNAIL_HEIGHT,
                () => GridActions.PlayMedia(mediaId, context.SectionId, context.TabName),
                tile => GridActions.OnMediaHoverOn(media, tile), () => GridActions.OnMediaHoverOff(media)),
            GridLayout.Text("Title", media.Title ?? "", 26f, 14f, THUMBNAIL_HEIGHT + 10f, TILE_WIDTH - 28f, 40f),
        };
        // Badges run from the right edge leftwards: with a 400 wide tile and 40 wide badges the
        // first sits at x 350, the next at 302 and a third at 254.
        float badgeX = TILE_WIDTH - BADGE_SIZE - 10f;
        foreach ((string badge, Texture? icon) in Badges(media))
        {
            children.Add(GridLayout.Icon(badge, icon, badgeX, 10f, BADGE_SIZE));
            badgeX -= BADGE_SIZE + 8f;
        }
        return GridLayout.Container(name, TileProps(), children.ToArray());
    }

    /// <summary>The badges a media tile wears: live, 360 and stereo.</summary>
    public static IEnumerable<(string Name, Texture? Icon)> Badges(MediaFieldsModel media)
    {
        // The order here is the order on the tile: the first badge yielded takes the rightmost
        // place, and a missing one leaves no gap.
        if (media.BroadcastStatus == VideoBroadcastStatus.LIVE) yield return ("LiveBadge", Textures.Instance.liveEyeIcon);
        if (media.IsSpherical) yield return ("SphericalBadge", Textures.Instance.is360Icon);
        // A null or empty mode counts as flat, as does "mono" in any case; any other text earns
        // the badge.
        if (!string.IsNullOrEmpty(media.StereoscopicMode) && !string.Equals(media.StereoscopicMode, "mono", StringComparison.OrdinalIgnoreCase))
        {
            yield return ("StereoBadge", Textures.Instance.isStereoscopicIcon);
        }
    }

    private static KlintUIElement CreatorTile(string name, OwnerModel owner)
    {
        string? ownerId = owner.Id;
        // A square of 205 units, centred at x 97.5 and starting at y 10, so it ends 10 units above
        // the thumbnail line.
        float size = THUMBNAIL_HEIGHT - 20f;
        // The large picture is preferred; the other one is used when the large one or its address
        // is null.
        return GridLayout.Container(name, TileProps(),
            GridLayout.Panel("Background", 0f, 0f, TILE_WIDTH, TILE_HEIGHT, GridLayout.TILE_COLOR),
            Picture("Picture", owner.ProfilePictureLarge?.Uri ?? owner.ProfilePicture?.Uri, (TILE_WIDTH - size) / 2f, 10f, size, size,
                () => GridActions.OpenProfile(ownerId)),
            GridLayout.Text("Name", owner.Name ?? "", 26f, 14f, THUMBNAIL_HEIGHT + 10f, TILE_WIDTH - 28f, 40f, alignment: TextAlignment.Center));
    }

    private static KlintUIElement GameTile(string name, GameModel game)
    {
        string? gameId = game.Id;
        return GridLayout.Container(name, TileProps(),
            GridLayout.Panel("Background", 0f, 0f, TILE_WIDTH, TILE_HEIGHT, GridLayout.TILE_COLOR),
            Picture("Picture", game.Picture?.Uri, 0f, 0f, TILE_WIDTH, THUMBNAIL_HEIGHT, () => GridActions.OpenGame(gameId)),
            GridLayout.Text("Name", game.Name ?? "", 26f, 14f, THUMBNAIL_HEIGHT + 10f, TILE_WIDTH - 28f, 40f, alignment: TextAlignment.Center));
    }

    /// <summary>
    /// The button fills the tile and brings its own look, so there is no background panel or
    /// picture.
    /// </summary>
    private static KlintUIElement NavTile(string name, NavTileModel navTile)
    {
        string? tabId = navTile.TargetTabId;
        return GridLayout.Container(name, TileProps(),
            GridLayout.Button("Target", navTile.Title ?? "", 0f, 0f, TILE_WIDTH, TILE_HEIGHT, () => GridActions.SelectTab(tabId), fontSize: 36f));
    }

    /// <summary>
    /// The label is 40 high and starts at 290 / 2 - 20 = 125, which centres it vertically.
    /// </summary>
    private static KlintUIElement LoadingTile(string name) =>
        GridLayout.Container(name, TileProps(),
            GridLayout.Panel("Loading", 0f, 0f, TILE_WIDTH, TILE_HEIGHT, GridLayout.LOADING_COLOR),
            GridLayout.Text("Label", "Loading…", 26f, 0f, TILE_HEIGHT / 2f - 20f, TILE_WIDTH, 40f, GridLayout.SUBTLE_TEXT, TextAlignment.Center));
}
