/*
 * Covers three list helpers of the test scenes: the pager moved by d-pad clicks, the spinner
 * scrolled by item counts, and the growing list of card colours. The first two run in a
 * TestSceneRig, where a scroll takes several frames, so each step waits for the index or for the
 * end of the animation before the next check. Elements and components are looked up again after
 * re-renders. The colour test needs no engine.
 */
using Ostrel.Engine;
using Ostrel.Scenes.Test;
using Ostrel.Screens;
using Ostrel.Tests.Screens;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Tests.Scenes.Test;

public sealed class ListSceneTests : IDisposable
{
    private readonly TestSceneRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_pager_starts_at_item_1_pages_with_the_d_pad_and_up_from_0_stays_at_0()
    {
        PagerSceneInitialization scene = rig.Start<PagerSceneInitialization>();
        var pagerElement = rig.Find(scene, PagerSceneInitialization.PAGER_ELEM_NAME);
        var pager = (PagerComponent<string>)pagerElement.component!;
        Assert.Equal(1, pager.ScrollIndex);
        // Walks from the pager to its container and the named item on each call. The result can be
        // null while the item is not mounted, which the wait below relies on.
        KlintUIElement Item(string name) => Racing.Read(() => pagerElement.GetChild(PagerComponent<string>.CONTAINER_ELEM_NAME)?.GetChild(name))!;
        rig.Harness.StepUntil(() => Item("1") is not null);

        PagerSceneInitialization.OnClickUp(Item("1"), VirtualButtons.DOWN);
        rig.Harness.StepUntil(() => pager.ScrollIndex == 2);
        PagerSceneInitialization.OnClickUp(Item("2"), VirtualButtons.UP);
        // Up and left both page back: the two clicks take the index from 2 through 1 to 0.
        PagerSceneInitialization.OnClickUp(Item("2"), VirtualButtons.LEFT);
        rig.Harness.StepUntil(() => pager.ScrollIndex == 0);
        PagerSceneInitialization.OnClickUp(Item("0"), VirtualButtons.UP);
        // Index 0 is already right before the click, so time has to pass for a wrong scroll to
        // show.
        rig.Harness.StepFrames(30);
        Assert.Equal(0, pager.ScrollIndex);

        // Buttons other than the d-pad's do not page.
        PagerSceneInitialization.OnClickUp(Item("0"), VirtualButtons.SELECT);
        rig.Harness.StepFrames(5);
        Assert.Equal(0, pager.ScrollIndex);
    }

    [Fact]
    public void The_spinner_turns_within_its_seven_items_and_refuses_past_either_end_without_animating()
    {
        SpinnerSceneInitialization scene = rig.Start<SpinnerSceneInitialization>();
        // The strip and its selected item mounted: a scroll animates the strip's node.
        rig.Find(scene, SpinnerSceneInitialization.SPINNER_ELEM_NAME, SpinnerComponent<string, int>.CONTAINER_ELEM_NAME, "1");
        // A re-render may hand the element to another instance of the component: look it up each time.
        SpinnerComponent<string, int> Spinner() => Racing.Read(() =>
            (SpinnerComponent<string, int>)TestSceneRig.Root(scene)!.GetChild(SpinnerSceneInitialization.SPINNER_ELEM_NAME)!.GetComponent()!);
        Assert.Equal(1, Spinner().GetSelectedKey());

        // From key 1, one step back lands on 0, the first item. True means that the scroll was
        // accepted.
        Assert.True(Spinner().ScrollItems(-1, null, null));
        rig.Harness.StepUntil(() => !Spinner().IsScrolling);
        Assert.Equal(0, Spinner().GetSelectedKey());
        // At the first item a step back is refused at once: false is returned and no animation
        // starts, so nothing has to be waited for.
        Assert.False(Spinner().ScrollItems(-1, null, null));
        Assert.False(Spinner().IsScrolling);

        // Six steps from key 0 reach key 6, the last of the seven, in a single scroll.
        Assert.True(Spinner().ScrollItems(6, null, null));
        rig.Harness.StepUntil(() => !Spinner().IsScrolling);
        Assert.Equal(6, Spinner().GetSelectedKey());
        Assert.False(Spinner().ScrollItems(1, null, null));
        Assert.False(Spinner().IsScrolling);
        Assert.Equal(6, Spinner().GetSelectedKey());
    }

    [Fact]
    public void Card_colours_stay_as_first_drawn_and_cards_ahead_of_the_list_are_grey_until_it_catches_up()
    {
        // A fixed seed makes the drawn colours the same in every run.
        var colors = new CardColors(new Random(7));
        Color[] first = Enumerable.Range(0, 6).Select(colors.Get).ToArray();
        // Asking again for the same six indexes must return the stored colours, not draw new ones.
        Assert.Equal(first, Enumerable.Range(0, 6).Select(colors.Get).ToArray());
        Assert.All(first, c => Assert.True(c.R < 0.7f && c.G < 0.25f && c.B < 1f && c.A == 1f, c.ToString()));
        Assert.Equal(6, colors.Count);

        // Index 9 is three past the end: each request adds one colour, and the card is grey until the list reaches it.
        Assert.Equal(CardColors.Pending, colors.Get(9));
        Assert.Equal(CardColors.Pending, colors.Get(9));
        Assert.Equal(CardColors.Pending, colors.Get(9));
        // The list held 6 colours and the three requests above made it 9, so index 9 was still
        // missing. This fourth request adds the tenth, and the card gets its colour.
        Color caughtUp = colors.Get(9);
        Assert.NotEqual(CardColors.Pending, caughtUp);
        Assert.Equal(10, colors.Count);
        // Once the list covers the index, another request repeats the colour and leaves it
        // unchanged.
        Assert.Equal(caughtUp, colors.Get(9));
        Assert.Equal(first, Enumerable.Range(0, 6).Select(colors.Get).ToArray());
    }
}
