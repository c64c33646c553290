/*
 * Draws one section of SectionStore as a title, a pager of tiles and two arrow buttons. Each
 * render copies the section's renderable components into a fresh list, which the pager reads
 * through Tiles and draws through GridTiles.Render. Reaching the pager's maximum offset asks the
 * section for its next page. The arrows go through the state's owner to the pager of the last
 * rendered instance.
 */
using System.Numerics;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>One section: its name and a horizontal pager of its tiles, paged from the service as the end comes near.</summary>
public sealed class SectionRowComponent : KlintUICompositeComponent
{
    /// <summary>
    /// PagerOf finds the pager by this name.
    /// </summary>
    public const string PAGER_ELEM_NAME = "Pager";
    public const float TITLE_HEIGHT = 50f;
    /// <summary>
    /// 50 + 290 + 30 = 370 units, the last 30 being the gap below the tiles. SectionListComponent
    /// scrolls by this height, so a change here moves its rows too.
    /// </summary>
    public const float ROW_HEIGHT = TITLE_HEIGHT + GridTiles.TILE_HEIGHT + 30f;
    public const float ARROW_WIDTH = 56f;

    public new sealed class Props : KlintUIBaseComponent.Props
    {
        public string? sectionId;
        public string? tabName;
        public float width = 1800f;
    }

    public new sealed class State : KlintUIBaseComponent.State
    {
        /// <summary>
        /// Set on each render; Page uses it to reach the current element and props.
        /// </summary>
        public SectionRowComponent? owner;
    }

    /// <summary>
    /// Works on a snapshot, so the count and the indexes agree while the pager draws, even if the
    /// section's own list grows meanwhile.
    /// </summary>
    private sealed class Tiles(List<object> components) : PagerComponent<object>.IDataSource
    {
        public int Count => components.Count;
        public object GetItem(int index) => components[index];
    }

    /// <summary>
    /// Looked up anew at each use; the store must be registered before a row is rendered.
    /// </summary>
    private static SectionStore SectionStore => StoreFactory.Instance.Get<SectionStore>()!;

    public override List<IKlintStore> RequiredStores => [SectionStore];

    public override KlintUIBaseComponent.State? OnCreateStateBlock() => new State();

    public override bool ShouldComponentRerender(KlintUIBaseComponent.Props? nextProps) => true;

    /// <summary>The tiles a section shows now: its components that have a tile, in order.</summary>
    public static List<object> Snapshot(SectionStore.Section section)
    {
        // The list itself is the lock, so code that changes it has to lock the same object.
        lock (section.components)
        {
            // ToList must run inside the lock: Where is lazy and would otherwise read the list
            // after the lock is released.
            return section.components.Where(GridTiles.IsRenderable).ToList();
        }
    }

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? baseProps)
    {
        var props = (Props)baseProps!;
        if (GetState() is State state) state.owner = this;
        SectionStore.Section? section = SectionStore.GetSectionById(props.sectionId);
        // An id the store does not know gives an empty text, without pager or arrows.
        if (section == null) return [GridLayout.Text("Missing", "", 30f, 0f, 0f, 10f, 10f)];
        List<object> tiles = Snapshot(section);
        float stride = GridTiles.TILE_WIDTH + GridTiles.TILE_SPACING;
        // Room for an arrow on both sides and a 10 unit gap beside each: a row of 1780 leaves 1648
        // for the pager.
        float pagerWidth = props.width - 2f * ARROW_WIDTH - 20f;
        string? sectionId = section.id;
        // Tile i starts at i * 424. A tile that Render cannot make becomes an empty 1 by 1 text,
        // so the pager still gets an element for that index.
        var pager = new PagerComponent<object>.Props
        {
            dataSource = new Tiles(tiles),
            horizontal = true,
            length = pagerWidth,
            numToBuffer = 0,
            // Always a screenful of tiles (or all of a short section); nothing drawn past the row's end.
            minNumToRender = VisibleTiles(pagerWidth),
            maxNumToRender = VisibleTiles(pagerWidth),
            enableTouch = true,
            enableSmoothPaging = true,
            limitMaxOffset = pagerWidth,
            getItemLayout = (_, i) => new PagerComponent<object>.ItemLayout { index = i, offset = i * stride, length = stride },
            renderItem = (component, i, _, _, _) =>
                GridTiles.Render(component, new GridTiles.TileContext(sectionId, props.tabName, i))
                ?? GridLayout.Text("Tile" + i, "", 10f, 0f, 0f, 1f, 1f),
            onMaxOffsetReached = () =>
            {
                // Without a next page, reaching the end again asks for nothing.
                if (section.hasNextPage) section.FetchMoreComponents();
            },
        };
        // In a row of 1780 the pager spans x 66 to 1714, and the Next arrow begins at 1724.
        GridLayout.Place(pager, ARROW_WIDTH + 10f, TITLE_HEIGHT, pagerWidth, GridTiles.TILE_HEIGHT);
        return
        [
            GridLayout.Text("Title", section.name ?? "", 34f, ARROW_WIDTH + 10f, 0f, pagerWidth, TITLE_HEIGHT - 6f, bold: true),
            KlintUISystem.CreateElement<PagerComponent<object>>(PAGER_ELEM_NAME, pager),
            GridLayout.Button("Previous", "<", 0f, TITLE_HEIGHT + 60f, ARROW_WIDTH, GridTiles.TILE_HEIGHT - 120f, () => Page(-1), fontSize: 40f),
            GridLayout.Button("Next", ">", props.width - ARROW_WIDTH, TITLE_HEIGHT + 60f, ARROW_WIDTH, GridTiles.TILE_HEIGHT - 120f, () => Page(1), fontSize: 40f),
        ];
    }

    /// <summary>
    /// Counts whole tiles. The last one needs no spacing after it, hence the added 24: a width of
    /// 1648 gives 1672 / 424, so 3 tiles, and 1672 is the first width that holds 4. Even a very
    /// narrow pager gets one.
    /// </summary>
    public static int VisibleTiles(float pagerWidth) => Math.Max(1, (int)((pagerWidth + GridTiles.TILE_SPACING) / (GridTiles.TILE_WIDTH + GridTiles.TILE_SPACING)));

    /// <summary>Scrolls the live pager by about a screenful of tiles.</summary>
    private void Page(int direction)
    {
        // Does nothing until a render has set the owner. The width comes from the owner's props at
        // the time of the click.
        if (GetState() is not State { owner: { } owner } || owner.GetProps() is not Props props) return;
        // A row of 1780 gives 1668 / 424, so a step of 3 tiles; the lower bound of 1 keeps the
        // arrows working in a narrow row.
        int step = Math.Max(1, (int)((props.width - 2f * ARROW_WIDTH) / (GridTiles.TILE_WIDTH + GridTiles.TILE_SPACING)));
        PagerOf(owner.Element)?.ScrollItems(direction * step, null, null);
    }

    /// <summary>The live pager of a rendered row (tests and the list's buttons).</summary>
    public static PagerComponent<object>? PagerOf(KlintUIElement? row) => row?.GetChild(PAGER_ELEM_NAME)?.GetComponent() as PagerComponent<object>;

    public static Vector2 Size(float width) => new(width, ROW_HEIGHT);
}
