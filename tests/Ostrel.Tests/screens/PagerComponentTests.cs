/*
 * Checks which items a pager renders, where its container rests and how scroll targets are chosen.
 * Most tests build props with Props, mount them through Mount and step the harness until the
 * scroll has settled; the last two call static offset functions on a hand-made state. Tiles are
 * 100 long in a view of 300, so offsets are index times 100 and three tiles fit. Rendering can
 * replace the component instance, so after a render the tests go through Live and not the instance
 * Mount returned.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.Screens;

public sealed class PagerComponentTests : IDisposable
{
    private sealed class Tile(string name)
    {
        public string Name { get; } = name;
    }

    /// <summary>
    /// Reads the list it was given without copying it, so a test that inserts tiles changes the
    /// source under props already mounted.
    /// </summary>
    private sealed class Tiles(List<Tile> tiles) : PagerComponent<Tile>.IDataSource
    {
        public int Count => tiles.Count;
        public Tile GetItem(int index) => tiles[index];
    }

    private readonly UITestHarness harness = new();
    /// <summary>
    /// Gets one entry for each renderItem call, including repeats for the same index. Like the
    /// Interlocked counter below, it accepts calls from more than one thread.
    /// </summary>
    private readonly ConcurrentQueue<(int index, int count)> rendered = new();
    private int maxOffsetReached;
    private Element? root;
    /// <summary>
    /// Saved by Mount so that the ScrollController can be found without asking a component instance
    /// that a render may have replaced.
    /// </summary>
    private SceneNode? pagerNode;
    private KlintUISystem.KlintUISystemRenderTree? tree;

    public PagerComponentTests() => harness.StartUI();

    public void Dispose() => harness.Dispose();

    private static List<Tile> MakeTiles(int count) => Enumerable.Range(0, count).Select(i => new Tile("t" + i)).ToList();

    /// <summary>
    /// The tune callback runs last, so a test can override any default set here.
    /// </summary>
    private PagerComponent<Tile>.Props Props(List<Tile> tiles, Action<PagerComponent<Tile>.Props>? tune = null)
    {
        var props = new PagerComponent<Tile>.Props
        {
            dataSource = new Tiles(tiles),
            getItemLayout = (_, i) => new PagerComponent<Tile>.ItemLayout { index = i, length = 100, offset = i * 100 },
            renderItem = (tile, i, _, _, count) =>
            {
                rendered.Enqueue((i, count));
                return KlintUISystem.CreateElement<KlintUIContainerComponent>(tile.Name, new KlintUIContainerComponent.Props());
            },
            length = 300,
            numToBuffer = 1,
            onMaxOffsetReached = () => Interlocked.Increment(ref maxOffsetReached),
            sizeDelta = new Vector2(300, 300),
        };
        tune?.Invoke(props);
        return props;
    }

    private PagerComponent<Tile> Mount(PagerComponent<Tile>.Props props)
    {
        tree = harness.System.CreateRenderTree(new SceneNode("UI root"));
        var rootProps = new KlintUIContainerComponent.Props();
        rootProps.children.Add(KlintUISystem.CreateElement<PagerComponent<Tile>>("Pager", props));
        harness.System.RenderTree(tree, KlintUISystem.CreateElement<KlintUIContainerComponent>("Root", rootProps));
        // Waits twice because the element can be in the tree before its component has a scene node
        // with a ScrollController, and the tests need both.
        harness.StepUntil(() => LiveElement() is not null);
        root = LiveElement()!;
        harness.StepUntil(() => root!.component?.GetSceneNode()?.GetComponent<ScrollController>() is not null);
        pagerNode = root.component!.GetSceneNode();
        return (PagerComponent<Tile>)root.component!;
    }

    private Element? LiveElement() => tree?.currentRoot?.GetChild("Pager") as Element;

    private PagerComponent<Tile> Live() => (PagerComponent<Tile>)LiveElement()!.GetComponent()!;

    private KlintUIElement? ContainerElement() => LiveElement()?.GetChild(PagerComponent<Tile>.CONTAINER_ELEM_NAME);

    /// <summary>
    /// Names of the rendered tiles in child order, or an empty array while the container is absent,
    /// so a wait can poll it at any time.
    /// </summary>
    private string[] Shown() => Racing.Read(() => ContainerElement()?.GetChildren().Select(c => c.GetName()).ToArray() ?? []);

    private ScrollController Engine(PagerComponent<Tile> pager) => pagerNode!.GetComponent<ScrollController>()!;

    private RectTransform Container() => (RectTransform)ContainerElement()!.GetComponent()!.GetSceneNode()!.Transform;

    [Fact]
    public void Only_the_window_and_its_buffers_render_and_the_window_follows_the_scroll_index()
    {
        var tiles = MakeTiles(20);
        PagerComponent<Tile> pager = Mount(Props(tiles));
        harness.StepUntil(() => Shown().Length > 0);
        Assert.Equal(["t0", "t1", "t2", "t3"], Shown()); // three visible, one buffered after, none before 0

        // A render hands the element to another instance of the component: scroll through the live one.
        pager = Live();
        Assert.True(pager.ScrollItems(5, null, null));
        // Tile 5 comes first in view, with t4 buffered before it and t8 after it, and the
        // container rests at 5 × 100 = 500. All three conditions must hold in the same frame, as
        // the tiles may be right before the movement ends.
        harness.StepUntil(() => Engine(pager).State == ScrollState.IDLE && Shown().SequenceEqual(["t4", "t5", "t6", "t7", "t8"])
            && MathF.Abs(Container().AnchoredPosition.Y - 500f) < 0.01f);
        Assert.Equal(500f, Container().AnchoredPosition.Y, 2);
        Assert.Equal(0, maxOffsetReached);
    }

    [Fact]
    public void Scrolling_past_the_end_clamps_so_the_last_page_ends_flush_and_the_end_is_reported_per_rendered_index()
    {
        var tiles = MakeTiles(20);
        // The tiles are 2000 long in total, so keeping 300 back puts the largest offset at 1700,
        // the start of tile 17.
        PagerComponent<Tile> pager = Mount(Props(tiles, p => p.limitMaxOffset = 300));
        int ended = -1;
        Assert.True(pager.ScrollItems(100, null, i => ended = i));
        harness.StepUntil(() => ended >= 0);
        // The end callback gets the clamped index, not the 100 that was asked for.
        Assert.Equal(17, ended);
        Assert.Equal(1700f, Container().AnchoredPosition.Y, 2);
        harness.StepUntil(() => Shown().SequenceEqual(["t16", "t17", "t18", "t19"]));

        // Every rendered index within numToRender + numToBuffer of the end reports once (count = numToRender + 2).
        int nearEnd = rendered.Count(r => r.index + r.count - 1 >= 20);
        // With three tiles in view the count is 5, so indexes from 16 up qualify. Comparing with
        // the recorded calls keeps the check independent of how many times a tile was rendered.
        Assert.Equal(nearEnd, maxOffsetReached);
        Assert.True(nearEnd >= 3);
    }

    [Fact]
    public void Inserting_items_before_the_current_one_keeps_it_in_place()
    {
        var tiles = MakeTiles(20);
        PagerComponent<Tile> pager = Mount(Props(tiles, p => p.initialScrollIndex = 5));
        harness.StepUntil(() => Shown().Contains("t5"));
        harness.StepFrames(10);
        Tile current = tiles[5];

        // Changes the list in place; the pager notices only on the ReRender that follows.
        tiles.InsertRange(0, [new Tile("new0"), new Tile("new1")]);
        Live().Element!.ReRender();
        harness.StepUntil(() => Live().ScrollIndex == 7 && Shown().SequenceEqual(["t4", "t5", "t6", "t7", "t8"]));
        // The old tile 5 now has index 7 and a layout offset of 700, yet the container stays at
        // 500, so nothing jumps on screen.
        Assert.Equal(500f, Container().AnchoredPosition.Y, 2);
        Assert.Same(current, tiles[Live().ScrollIndex]);
    }

    [Fact]
    public void An_empty_source_has_zero_bounds_and_a_scroll_only_re_renders()
    {
        PagerComponent<Tile> pager = Mount(Props(new List<Tile>()));
        var state = (PagerComponent<Tile>.State)pager.GetState()!;
        Assert.Equal(0f, state.minOffset);
        Assert.Equal(0f, state.maxOffset);
        // Both calls report true although there is no item to scroll to, and neither may fail on
        // the missing index.
        Assert.True(pager.ScrollToIndex(3, null, null));
        Assert.True(pager.ScrollItems(-2, null, null));
        harness.StepFrames(5);
        Assert.Empty(Shown());
    }

    /// <summary>
    /// The search starts from the state's scroll index, so the cases cover moving forward from 0
    /// and both ways from 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0)]
    [InlineData(0, 149f, 1)]    // nearer 100 than 200
    [InlineData(0, 150f, 2)]    // a tie goes to the further item
    [InlineData(5, -50f, 0)]    // past the start clamps
    [InlineData(5, 99999f, 19)] // past the end clamps
    public void The_index_search_returns_the_nearest_item(int from, float offset, int expected)
    {
        var props = Props(MakeTiles(20));
        var state = new PagerComponent<Tile>.State { scrollIndex = from };
        Assert.Equal(expected, PagerComponent<Tile>.GetIndexFromOffset(props, state, offset));
    }

    [Fact]
    public void Smooth_paging_aims_at_an_item_boundary_within_the_bounds()
    {
        var props = Props(MakeTiles(20));
        // The upper bound of 1700 is 20 tiles of 100 less the view of 300.
        var state = new PagerComponent<Tile>.State { scrollIndex = 2, numToRender = 3, minOffset = 0, maxOffset = 1700 };
        // v = 0.1 × 50 = 5 → about 65 further: from 210 the nearest boundary is 300.
        Assert.Equal(300f, PagerComponent<Tile>.GetSmoothPagingTargetOffset(props, state, 210, 0.1f, 0));
        // A backward speed from 20 aims far below the start, so the target is held at the lower
        // bound.
        Assert.Equal(0f, PagerComponent<Tile>.GetSmoothPagingTargetOffset(props, state, 20, -1f, 0));
    }
}
