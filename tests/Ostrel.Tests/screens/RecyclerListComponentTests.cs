/*
 * Scrolls a recycler list by simulated touchpad drags and checks that it reuses its slots instead
 * of making new ones. Mount renders a list of five slots 100 units apart, Drag feeds touches frame
 * by frame until the scroll comes to rest, and Slots reads back which data each slot shows and
 * where it stands. HeadsetInput is static, so it is reset before and after each test.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Platform.Headset;
using Ostrel.Screens;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;
using Recycler = Ostrel.Screens.RecyclerListComponent<Ostrel.UI.Components.KlintUIContainerComponent>;

namespace Ostrel.Tests.Screens;

public sealed class RecyclerListComponentTests : IDisposable
{
    /// <summary>
    /// Carries the data index into the row, so a test can tell which data a slot is showing.
    /// </summary>
    private sealed class RowProps : KlintUIContainerComponent.Props
    {
        public int dataIndex;
    }

    private readonly UITestHarness harness = new();
    private KlintUISystem.KlintUISystemRenderTree? tree;

    public RecyclerListComponentTests()
    {
        harness.StartUI();
        HeadsetInput.Reset();
        HeadsetInput.SetActiveController(HeadsetController.RTrackedRemote);
    }

    public void Dispose()
    {
        HeadsetInput.Reset();
        harness.Dispose();
    }

    private Element? List() => tree?.currentRoot?.GetChild("List") as Element;

    private Recycler Mount()
    {
        tree = harness.System.CreateRenderTree(new SceneNode("UI root"));
        var rootProps = new KlintUIContainerComponent.Props();
        // numItems is the number of slots, not the length of the data: scrolled to index 4, the
        // same five slots show data 4 to 8.
        rootProps.children.Add(KlintUISystem.CreateElement<Recycler>("List", new Recycler.Props
        {
            itemOffset = 100,
            numItems = 5,
            sizeDelta = new Vector2(300, 300),
            getItemProps = i => new RowProps { dataIndex = i },
        }));
        harness.System.RenderTree(tree, KlintUISystem.CreateElement<KlintUIContainerComponent>("Root", rootProps));
        // The element can be there before its scroll controller, which Drag needs.
        harness.StepUntil(() => (List()?.GetComponent() as Recycler)?.Controller is not null);
        return Live();
    }

    /// <summary>
    /// Looked up on each call, so the test does not keep a component that a render may have
    /// replaced.
    /// </summary>
    private Recycler Live() => (Recycler)List()!.GetComponent()!;

    /// <summary>(data index, position along the list) of every slot, by slot name.</summary>
    private Dictionary<string, (int data, float y, SceneNode node)> Slots() => Racing.Read(ReadSlots);

    /// <summary>
    /// The data index comes from the item inside the slot, the position from the slot's own node. A
    /// slot read half-way through a render throws, and Racing then reads them all again.
    /// </summary>
    private Dictionary<string, (int data, float y, SceneNode node)> ReadSlots()
    {
        var container = List()!.GetChild(Recycler.CONTAINER_ELEM_NAME)!;
        return container.GetChildren().ToDictionary(slot => slot.GetName(), slot =>
        {
            var item = slot.GetChild(Recycler.ITEM_ELEM_NAME)!;
            var node = slot.GetComponent()!.GetSceneNode()!;
            return (((RowProps)item.GetProps()!).dataIndex, ((RectTransform)node.Transform).AnchoredPosition.Y, node);
        });
    }

    /// <summary>
    /// Plays one frame of input. With null no touch is set after BeginFrame, which lifts the
    /// finger.
    /// </summary>
    private void Touch(Vector2? at)
    {
        HeadsetInput.BeginFrame();
        if (at is { } p)
        {
            HeadsetInput.SetTouches(HeadsetController.RTrackedRemote, HeadsetTouch.PrimaryTouchpad);
            HeadsetInput.SetAxis(HeadsetController.RTrackedRemote, HeadsetAxis2D.PrimaryTouchpad, p);
        }
        harness.Step();
    }

    /// <summary>
    /// Puts the finger down at the centre, moves it by perFrame each frame and lifts it. Positions
    /// are absolute, so 0.01 over 110 frames ends at 1.10. It then waits out the coasting and
    /// allows five frames for the rows to render.
    /// </summary>
    private void Drag(float perFrame, int frames)
    {
        Touch(Vector2.Zero);
        for (int i = 1; i <= frames; i++) Touch(new Vector2(0, perFrame * i));
        Touch(null);
        harness.StepUntil(() => Live().Controller!.State == ScrollState.IDLE);
        harness.StepFrames(5);
    }

    [Fact]
    public void Scrolling_whole_slots_moves_the_leaving_slot_to_the_end_with_the_next_data()
    {
        Recycler list = Mount();
        var before = Slots();
        // Positions fall down the list, so sorting by -y reads the slots from top to bottom.
        Assert.Equal([0, 1, 2, 3, 4], before.Values.OrderBy(s => -s.y).Select(s => s.data));

        Drag(0.01f, 110); // about 2.2 slots up, then coasting to a slot boundary
        int index = Live().ScrollIndex;
        Assert.InRange(index, 2, 4);
        // The scroll index can move before the rows have rendered their new data, hence the wait.
        harness.StepUntil(() => Slots().Values.OrderBy(s => -s.y).Select(s => s.data).SequenceEqual(Enumerable.Range(index, 5)),
            TimeSpan.FromSeconds(3));
        var after = Slots();
        Assert.Equal(5, after.Count);
        Assert.All(before, slot => Assert.Same(slot.Value.node, after[slot.Key].node)); // the same five slots, reused
        // Down the list, the slots show consecutive data from the scroll index.
        Assert.Equal(Enumerable.Range(index, 5), after.Values.OrderBy(s => -s.y).Select(s => s.data));
        // Positions do not drift with scrolling. At index 2, the slots that held data 0 and 1 hold
        // 5 and 6 at -300 and -400.
        Assert.Equal([0f, -100f, -200f, -300f, -400f], after.Values.Select(s => s.y).OrderDescending());
        // Whole slots are counted in ScrollIndex, so the offset keeps only the part within one
        // slot of 100.
        Assert.InRange(Live().Controller!.Offset, 0f, 100f);
    }

    [Fact]
    public void At_the_start_a_pull_back_stays_at_index_zero()
    {
        Mount();
        Drag(-0.01f, 40);
        Assert.Equal(0, Live().ScrollIndex);
        // Half a unit of tolerance allows for the spring back not ending at exactly zero.
        Assert.InRange(Live().Controller!.Offset, -0.5f, 0.5f);
        Assert.Equal([0, 1, 2, 3, 4], Slots().Values.OrderBy(s => -s.y).Select(s => s.data));
    }
}
