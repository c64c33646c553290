/*
 * Draws the browsing grid from the tabs, search, screen and playback stores. Render asks for the
 * tabs if none are loaded, then builds the header, the tab strip, the selected tab's sections and,
 * where they apply, the playing tile and the settings panel. Clicks mostly dispatch to a store and
 * do not change the screen directly. State keeps what must outlast a single draw, including the
 * component that drew last, which the click handlers use to find live elements.
 */
using Ostrel.Engine;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// The grid: the tabs on top with the search field, "Edit avatar" and the settings gear; the selected tab's sections
/// below, each a row of tiles; the flat video playing behind the grid as a tile with a close button. The screen darkens
/// the sky and puts the flat media away.
/// </summary>
public sealed class GridRouteComponent : MediaRouteComponent
{
    public const string CONTENT_ELEM_NAME = "Grid";
    public const string TABS_ELEM_PREFIX = "Tabs";
    public const string SECTIONS_ELEM_NAME = "SectionList";
    public const string SEARCH_FIELD_ELEM_NAME = "SearchField";
    public const string NO_TABS_TEXT = "Nothing to show right now.";
    public const string LOADING_TEXT = "Loading…";
    public const string RETRY_LABEL = "Retry";
    public const string EDIT_AVATAR_LABEL = "Edit avatar";
    public const string SEARCH_PLACEHOLDER = "Search";
    public const float WIDTH = 2400f;
    public const float HEADER_HEIGHT = 100f;
    public const float CONTENT_TOP = 140f;
    public const int VISIBLE_ROWS = 3;
    /// <summary>
    /// Content starts 140 units down, below the 100-unit header, and the rest is room for three
    /// rows. A change to VISIBLE_ROWS therefore resizes the whole grid.
    /// </summary>
    public const float HEIGHT = CONTENT_TOP + VISIBLE_ROWS * SectionRowComponent.ROW_HEIGHT;
    public const float TAB_WIDTH = 260f;

    public new class Props : KlintRouteHandler.Props
    {
    }

    public new sealed class State : KlintUIBaseComponent.State
    {
        /// <summary>
        /// The component that rendered last; LiveTabStrip and the close button reach the mounted
        /// element through it.
        /// </summary>
        public GridRouteComponent? owner;
        /// <summary>
        /// Limits the automatic fetch to one per state, so an empty or failed answer does not start
        /// a new request at each draw. Retry does not depend on it.
        /// </summary>
        public bool fetchAsked;
        /// <summary>
        /// The media whose tile was closed by hand. It hides the tile at once, even if the player
        /// still reports playing just after the stop.
        /// </summary>
        public string? closedMediaId;
    }

    private static TabsStore TabsStore => StoreFactory.Instance.Get<TabsStore>()!;
    private static SearchStore SearchStore => StoreFactory.Instance.Get<SearchStore>()!;
    private static GridScreenStore ScreenStore => StoreFactory.Instance.Get<GridScreenStore>()!;
    private static PlaybackStore PlaybackStore => StoreFactory.Instance.Get<PlaybackStore>()!;

    /// <summary>The rows a tab shows; the rooms layer puts its rooms row in front.</summary>
    public static Func<Tab, IReadOnlyList<string>> SectionIdsOf { get; set; } = static tab => tab.sectionIds;

    public override List<IKlintStore> RequiredStores => [TabsStore, SearchStore, ScreenStore, PlaybackStore];

    public override KlintUIBaseComponent.State? OnCreateStateBlock() => new State();

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
    {
        base.Render(props);
        var state = (State)GetState()!;
        state.owner = this;
        TabsStore tabs = TabsStore;
        // Asks only when no tabs are loaded and no fetch has begun; the flag is set first so that
        // a redraw during the call does not ask twice.
        if (!state.fetchAsked && tabs.Tabs.Count == 0 && tabs.FetchStatus is TabsStore.Status.NONE)
        {
            state.fetchAsked = true;
            TabsStore.FetchIfNeeded(tabs);
        }

        var children = new List<KlintUIElement?>
        {
            SearchField(),
            GridLayout.Button("EditAvatar", EDIT_AVATAR_LABEL, WIDTH - 440f, 10f, 300f, 80f, GridActions.EditAvatar),
            GridLayout.Button("Settings", null, WIDTH - 110f, 10f, 100f, 80f, ToggleSettings, Textures.Instance.settingsIcon,
                highlighted: ScreenStore.SettingsOpen),
        };
        IReadOnlyList<Tab> all = tabs.Tabs;
        if (all.Count == 0)
        {
            children.AddRange(NoTabs(tabs.FetchStatus));
        }
        else
        {
            // The index must lie within the list, as the next line reads it unchecked; this branch
            // has already ruled out an empty list.
            int selected = tabs.SelectedIndex;
            Tab tab = all[selected];
            children.Add(TabStrip(all, selected));
            // The tab's id is part of the element's name, so switching tabs gives a differently
            // named list and not the same one with new sections.
            children.Add(KlintUISystem.CreateElement<SectionListComponent>(SECTIONS_ELEM_NAME + tab.id, GridLayout.Place(
                new SectionListComponent.Props { sectionIds = SectionIdsOf(tab), tabName = tab.name, width = WIDTH, visibleRows = VISIBLE_ROWS },
                0f, CONTENT_TOP, WIDTH, VISIBLE_ROWS * SectionRowComponent.ROW_HEIGHT)));
        }
        children.Add(CurrentlyPlaying(state));
        if (ScreenStore.SettingsOpen) children.Add(SettingsPanel.Render(WIDTH - SettingsPanel.WIDTH, HEADER_HEIGHT + 10f, SessionManager.SessionInfo));
        return [GridLayout.Container(CONTENT_ELEM_NAME, GridLayout.Centre(new KlintUIContainerComponent.Props(), WIDTH, HEIGHT), children.ToArray())];
    }

    private static IEnumerable<KlintUIElement> NoTabs(TabsStore.Status status)
    {
        // NONE is shown as loading because Render has just asked for the tabs in that state. Any
        // other status with no tabs gets the message and a forced retry.
        if (status is TabsStore.Status.LOADING or TabsStore.Status.NONE)
        {
            yield return GridLayout.Text("Loading", LOADING_TEXT, 44f, 0f, CONTENT_TOP + 200f, WIDTH, 60f, GridLayout.SUBTLE_TEXT, TextAlignment.Center);
            yield break;
        }
        yield return GridLayout.Text("NoTabs", NO_TABS_TEXT, 44f, 0f, CONTENT_TOP + 200f, WIDTH, 60f, alignment: TextAlignment.Center);
        yield return GridLayout.Button("Retry", RETRY_LABEL, WIDTH / 2f - 120f, CONTENT_TOP + 300f, 240f, 80f,
            () => TabsStore.FetchIfNeeded(TabsStore, force: true), highlighted: true);
    }

    /// <summary>The tabs in a horizontal spinner, the selected one in the middle; a tab's click moves the strip to it, then shows it.</summary>
    private KlintUIElement TabStrip(IReadOnlyList<Tab> all, int selected)
    {
        // Offsets count from the selected tab: each step is 280 units (260 wide plus a gap of 20),
        // so the tab two to the right sits at 560 and the one to the left at -280. The strip is
        // itself one tab wide and placed at 1070, which centres the selected tab in the 2400-unit
        // grid.
        var spinner = new SpinnerComponent<Tab, int>.Props
        {
            dataSource = new TabSource(all),
            horizontal = true,
            initialSelectedKey = selected,
            numToBuffer = all.Count,
            scrollDurationInSeconds = 0.3f,
            getItemLayout = (_, _, indexOffset) => new SpinnerComponent<Tab, int>.ItemLayout { offset = indexOffset * (TAB_WIDTH + 20f), length = TAB_WIDTH },
            canScroll = (int key, int by, out int next) =>
            {
                // Refuses a move of zero or past either end. With five tabs and key 3, a step of 1
                // gives 4 and is allowed, while a step of 2 gives 5 and is not.
                next = key + by;
                return by != 0 && next >= 0 && next < all.Count;
            },
            renderItem = (tab, _, indexOffset, _) => GridLayout.Button("Tab" + tab.id, tab.name ?? "", 0f, 0f, TAB_WIDTH, 80f,
                () => OnTabClicked(indexOffset, tab.id), highlighted: indexOffset == 0, fontSize: 34f),
        };
        // Renamed with the selection, so a tab chosen elsewhere (a navigation tile) starts the strip at that tab.
        return KlintUISystem.CreateElement<SpinnerComponent<Tab, int>>(TABS_ELEM_PREFIX + selected,
            GridLayout.Place(spinner, WIDTH / 2f - TAB_WIDTH / 2f, 10f, TAB_WIDTH, 80f));
    }

    private sealed class TabSource(IReadOnlyList<Tab> tabs) : SpinnerComponent<Tab, int>.IDataSource
    {
        /// <summary>
        /// Gives null beyond either end, for example at selected 0 with offset -1, so the strip has
        /// no tab there and does not wrap round.
        /// </summary>
        public Tab? GetItem(int selectedKey, int indexOffset)
        {
            int index = selectedKey + indexOffset;
            return index >= 0 && index < tabs.Count ? tabs[index] : null;
        }
    }

    /// <summary>
    /// The selection is dispatched after the scroll because it renames the strip, which would
    /// replace it in mid-movement. If no strip is found or it declines to scroll, the tab is
    /// selected at once, so the click is not lost.
    /// </summary>
    private void OnTabClicked(int indexOffset, string? tabId)
    {
        if (indexOffset == 0) return;
        SpinnerComponent<Tab, int>? strip = LiveTabStrip();
        if (strip == null || !strip.ScrollItems(indexOffset, null, _ => KlintDispatch.Instance.Dispatch(new TabsStore.SelectTab(tabId))))
        {
            KlintDispatch.Instance.Dispatch(new TabsStore.SelectTab(tabId));
        }
    }

    private SpinnerComponent<Tab, int>? LiveTabStrip()
    {
        if (GetState() is not State { owner: { } owner }) return null;
        KlintUIElement? content = owner.Element?.GetChild(CONTENT_ELEM_NAME);
        // Searches by prefix because the full name ends with the selected index, which changes. A
        // child placed before the strip must not have a name that starts with the same prefix.
        return content?.GetChildren().FirstOrDefault(c => c.GetName().StartsWith(TABS_ELEM_PREFIX, StringComparison.Ordinal))?.GetComponent()
            as SpinnerComponent<Tab, int>;
    }

    private static KlintUIElement SearchField()
    {
        SearchStore search = SearchStore;
        string text = search.Text;
        // The bar marks the cursor, so a focused empty field shows just the bar and not the
        // placeholder.
        string shown = search.IsFocused ? text + "|" : text.Length == 0 ? SEARCH_PLACEHOLDER : text;
        // The field shows the end of a long text.
        if (shown.Length > 28) shown = "…" + shown[^27..];
        return GridLayout.Button(SEARCH_FIELD_ELEM_NAME, shown, 10f, 10f, 560f, 80f,
            () => KlintDispatch.Instance.Dispatch(new SearchStore.SetFocused(!SearchStore.IsFocused)), highlighted: search.IsFocused);
    }

    private static void ToggleSettings() => KlintDispatch.Instance.Dispatch(new GridScreenStore.SetSettingsOpen(!ScreenStore.SettingsOpen));

    /// <summary>The flat video that goes on playing behind the grid, with a close button that stops it.</summary>
    private static KlintUIElement? CurrentlyPlaying(State state)
    {
        string? mediaId = PlaybackStore.MediaId;
        // No tile appears without media, after it was closed, or when GridHelper finds no flat
        // video playing. Just the last closed id is kept, so closing another video lets the
        // earlier one show again.
        if (mediaId == null || mediaId == state.closedMediaId || !GridHelper.ShowCurrentMediaOnGrid()) return null;
        IMediaFields? media = PlaybackStore.Media;
        float w = StylesOstrel.CURRENTLY_PLAYING_TILE_WIDTH, h = StylesOstrel.CURRENTLY_PLAYING_TILE_HEIGHT;
        // The top is worked out from the tile's height so that its lower edge stays 10 units above
        // the content, whatever that height is.
        return GridLayout.Container("CurrentlyPlaying", GridLayout.Place(new KlintUIContainerComponent.Props(), 10f, CONTENT_TOP - 10f - h, w, h, -10f),
            GridLayout.Panel("Background", 0f, 0f, w, h, GridLayout.PANEL_COLOR),
            GridTiles.Picture("Thumbnail", MediaUtil.GetThumbnailUriForMedia(media), 0f, 0f, w, h - 60f, null),
            GridLayout.Text("Title", (media as MediaFieldsModel)?.Title ?? "", 26f, 14f, h - 52f, w - 100f, 40f),
            GridLayout.Button("Close", "X", w - 70f, 10f, 60f, 60f, () =>
            {
                // Marked before the stop and the redraw, so the redraw already leaves the tile
                // out.
                state.closedMediaId = mediaId;
                PlaybackHelper.Stop();
                state.owner?.Element?.ReRender();
            }));
    }

    protected override void OnMounted(MediaViewController? views)
    {
        views?.DarkenSkyboxAndFadeOutMediaQuad();
        // Checks for an existing input first, since a second one on the same node would handle
        // typing twice.
        if (GetSceneNode() is { } node && node.GetComponent<SearchFieldInput>() == null) node.AddComponent<SearchFieldInput>();
    }

    protected override void OnUnmounting(MediaViewController? views)
    {
        if (GetSceneNode()?.GetComponent<SearchFieldInput>() is { } input) EngineRuntime.Destroy(input);
        // Focus and the open settings panel are kept in stores that outlive this screen, so
        // without these two resets the grid would come back with them still on.
        KlintDispatch.Instance.Queue(new SearchStore.SetFocused(false));
        KlintDispatch.Instance.Queue(new GridScreenStore.SetSettingsOpen(false));
    }
}
