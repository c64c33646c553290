/*
 * Mounts a horizontal spinner over eight named tabs in a real UI tree and checks which items are
 * rendered, which key is selected and where the strip rests during and after scrolls. Mount builds
 * the tree and waits for the first items; the tests then scroll through Spinner and poll Shown,
 * because re-rendering takes several frames. Spinner and Live look the element up again on each
 * call, so a reference held across a re-render would go stale.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Screens;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.Screens;

public sealed class SpinnerComponentTests : IDisposable
{
    private const float Width = 100f;

    private sealed class Tabs(List<string> names) : SpinnerComponent<string, int>.IDataSource
    {
        /// <summary>
        /// Returns null beyond either end, which makes the spinner leave the slot out: key 7 with
        /// offset 1 asks for index 8 of 8, so only tab6 and tab7 are shown there.
        /// </summary>
        public string? GetItem(int selectedKey, int indexOffset)
        {
            int index = selectedKey + indexOffset;
            return index >= 0 && index < names.Count ? names[index] : null;
        }
    }

    private readonly UITestHarness harness = new();
    private readonly List<string> names = Enumerable.Range(0, 8).Select(i => "tab" + i).ToList();
    private KlintUISystem.KlintUISystemRenderTree? tree;

    public SpinnerComponentTests() => harness.StartUI();

    public void Dispose() => harness.Dispose();

    private void Mount(int initialKey)
    {
        var props = new SpinnerComponent<string, int>.Props
        {
            dataSource = new Tabs(names),
            renderItem = (name, _, _, _) => KlintUISystem.CreateElement<KlintUIContainerComponent>(name,
                new KlintUIContainerComponent.Props { sizeDelta = new Vector2(Width, 50f) }),
            getItemLayout = (_, _, indexOffset) => new SpinnerComponent<string, int>.ItemLayout { length = Width, offset = indexOffset * Width },
            canScroll = (int key, int by, out int next) =>
            {
                // The candidate key is assigned even when the move is refused, as an out parameter
                // requires; the return value alone says whether it may be used.
                next = key + by;
                return next >= 0 && next < names.Count;
            },
            horizontal = true,
            initialSelectedKey = initialKey,
            numToBuffer = 1,
            scrollDurationInSeconds = 0.2f,
            sizeDelta = new Vector2(300f, 50f),
        };
        tree = harness.System.CreateRenderTree(new SceneNode("UI root"));
        var rootProps = new KlintUIContainerComponent.Props();
        rootProps.children.Add(KlintUISystem.CreateElement<SpinnerComponent<string, int>>("Spinner", props));
        harness.System.RenderTree(tree, KlintUISystem.CreateElement<KlintUIContainerComponent>("Root", rootProps));
        // A mounted element may not have its items yet, so both are awaited before a test reads
        // the spinner.
        harness.StepUntil(() => Live() is { state: Element.State.MOUNTED } && Shown().Length > 0);
    }

    /// <summary>The component now rendering the spinner: each re-render hands the element to another instance.</summary>
    private SpinnerComponent<string, int> Spinner() => Racing.Read(() => (SpinnerComponent<string, int>)Live()!.GetComponent()!);

    private Element? Live() => Racing.Read(() => tree?.currentRoot?.GetChild("Spinner") as Element);

    /// <summary>
    /// Names of the rendered items in child order. A missing link on the way to the container gives
    /// an empty array, so polling can begin before anything is mounted.
    /// </summary>
    private string[] Shown() => Racing.Read(() =>
        Live()?.GetChild(SpinnerComponent<string, int>.CONTAINER_ELEM_NAME)?.GetChildren().Select(c => c.GetName()).ToArray() ?? []);

    /// <summary>
    /// Call only after Mount: unlike Shown, this lookup does not tolerate a missing element or
    /// component.
    /// </summary>
    private RectTransform ContainerRect() => (RectTransform)Live()!.GetChild(SpinnerComponent<string, int>.CONTAINER_ELEM_NAME)!
        .GetComponent()!.GetSceneNode()!.Transform;

    [Fact]
    public void A_scroll_keeps_the_items_it_passes_rendered_until_the_strip_has_moved_then_ends_at_the_new_key()
    {
        Mount(initialKey: 5);
        Assert.Equal(["tab4", "tab5", "tab6"], Shown());

        // Neither callback can deliver -1 here, as canScroll accepts only keys 0 to 7, so the
        // value means "not called yet".
        int started = -1, ended = -1;
        Assert.True(Spinner().ScrollItems(-2, k => started = k, k => ended = k));
        // The start callback runs inside ScrollItems, already with the new key 5 - 2 = 3; no frame
        // is stepped in between.
        Assert.Equal(3, started);
        // Two extra items after the new selection: the old one and the one between stay in view while the strip moves.
        harness.StepUntil(() => Shown().SequenceEqual(["tab2", "tab3", "tab4", "tab5", "tab6"]));
        // The end callback has to wait for the strip to finish moving, not just for the new items
        // to be rendered.
        Assert.Equal(-1, ended);

        // Once the scroll is over the extra items are dropped, leaving the selection and its
        // buffer of one item on either side.
        harness.StepUntil(() => ended == 3 && Shown().SequenceEqual(["tab2", "tab3", "tab4"]));
        Assert.Equal(3, Spinner().GetSelectedKey());
        // At rest the container sits at minus the accumulated offset (-2 items), so the selection is centred.
        harness.StepFrames(5);
        Assert.Equal(new Vector3(2 * Width, 0, 0), ContainerRect().AnchoredPosition3D);

        Assert.True(Spinner().ScrollItems(1, null, null));
        // Moving from key 3 to 4 needs tab3 to tab5, and tab2 stays on the trailing side until the
        // strip has moved.
        harness.StepUntil(() => Shown().SequenceEqual(["tab2", "tab3", "tab4", "tab5"]));
        harness.StepUntil(() => !Spinner().IsScrolling && Shown().SequenceEqual(["tab3", "tab4", "tab5"]));
    }

    [Fact]
    public void A_refused_scroll_returns_false_and_changes_nothing_and_scroll_to_jumps()
    {
        Mount(initialKey: 7);
        bool called = false;
        Assert.False(Spinner().ScrollItems(1, _ => called = true, _ => called = true));
        // Gives a late callback or re-render time to appear before the test concludes that nothing
        // happened.
        harness.StepFrames(20);
        Assert.False(called);
        Assert.Equal(7, Spinner().GetSelectedKey());
        Assert.Equal(["tab6", "tab7"], Shown());

        // Takes the key itself and not a distance: from 7 it lands on 0, where the left buffer
        // slot has no item.
        Spinner().ScrollTo(0);
        harness.StepUntil(() => Shown().SequenceEqual(["tab0", "tab1"]));
        Assert.Equal(0, Spinner().GetSelectedKey());
    }
}
