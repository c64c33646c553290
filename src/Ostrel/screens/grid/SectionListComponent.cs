/*
 * Draws a list of section ids as a spinner whose key is the index of the top section and whose
 * items are SectionRowComponent elements. Both the buttons and the swipe end in ScrollSections,
 * which reaches the spinner through the instance kept in the state. The spinner asks Sections for
 * the id at each offset and canScroll for the next key, so these two set the ends of the list.
 */
using System.Numerics;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>
/// Sections in a vertical spinner: the selected one on top and the next ones below it, moved a section at a time by
/// the up and down buttons or a vertical swipe.
/// </summary>
public sealed class SectionListComponent : KlintUICompositeComponent
{
    /// <summary>
    /// SpinnerOf looks the spinner up by this name, so the element must be created under it.
    /// </summary>
    public const string SPINNER_ELEM_NAME = "Sections";
    public const float BUTTON_WIDTH = 80f;

    public new sealed class Props : KlintUIBaseComponent.Props
    {
        public IReadOnlyList<string> sectionIds = [];
        public string? tabName;
        public float width = 1900f;
        /// <summary>
        /// Sets both how many rows the data source hands out and how many the spinner buffers.
        /// </summary>
        public int visibleRows = 3;
    }

    public new sealed class State : KlintUIBaseComponent.State
    {
        /// <summary>
        /// The instance that rendered last. Click handlers go through it, so they need not depend
        /// on the instance that created them.
        /// </summary>
        public SectionListComponent? owner;
    }

    private sealed class Sections(IReadOnlyList<string> ids, int visible) : SpinnerComponent<string, int>.IDataSource
    {
        public string? GetItem(int selectedKey, int indexOffset)
        {
            // With 5 ids, key 3 and 3 visible rows, offsets 0 and 1 give ids 3 and 4; offset 2
            // reaches index 5 and gives null, an empty place.
            int index = selectedKey + indexOffset;
            // Sections above the selected one are scrolled out of the panel.
            return indexOffset < 0 || indexOffset >= visible || index < 0 || index >= ids.Count ? null : ids[index];
        }
    }

    public override KlintUIBaseComponent.State? OnCreateStateBlock() => new State();

    public override bool ShouldComponentRerender(KlintUIBaseComponent.Props? nextProps) => true;

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? baseProps)
    {
        var props = (Props)baseProps!;
        if (GetState() is State state) state.owner = this;
        IReadOnlyList<string> ids = props.sectionIds;
        // At width 1900 a row gets 1780, which leaves a 40 unit gap before the buttons at x 1820.
        float rowWidth = props.width - BUTTON_WIDTH - 40f;
        // The swipe direction is negated on its way to ScrollSections, where a positive number
        // moves down the list.
        var spinner = new SpinnerComponent<string, int>.Props
        {
            dataSource = new Sections(ids, props.visibleRows),
            horizontal = false,
            numToBuffer = props.visibleRows,
            scrollDurationInSeconds = 0.35f,
            getItemLayout = (_, _, indexOffset) => new SpinnerComponent<string, int>.ItemLayout
            {
                offset = indexOffset * SectionRowComponent.ROW_HEIGHT,
                length = SectionRowComponent.ROW_HEIGHT,
            },
            canScroll = (int key, int by, out int next) =>
            {
                // With 5 ids, key 3 moved by 3 stops at 4, and key 4 moved by 1 stays, so the
                // scroll is refused. The inner Max matters for an empty list: an upper bound of -1
                // would make Clamp throw.
                next = Math.Clamp(key + by, 0, Math.Max(0, ids.Count - 1));
                return next != key;
            },
            renderItem = (sectionId, _, _, _) => KlintUISystem.CreateElement<SectionRowComponent>("Section" + sectionId,
                new SectionRowComponent.Props { sectionId = sectionId, tabName = props.tabName, width = rowWidth, sizeDelta = SectionRowComponent.Size(rowWidth) }),
            enableJiggle = true,
            limitJiggleDirection = true,
            jiggleFactor = 60f,
            onScrollGesture = direction => ScrollSections(-direction),
        };
        // The spinner centres its items: its own height is one row, at the top of the list.
        GridLayout.Place(spinner, 0f, 0f, rowWidth, SectionRowComponent.ROW_HEIGHT);
        var children = new List<KlintUIElement> { KlintUISystem.CreateElement<SpinnerComponent<string, int>>(SPINNER_ELEM_NAME, spinner) };
        // A single section has nowhere to go, so it gets no buttons.
        if (ids.Count > 1)
        {
            children.Add(GridLayout.Button("SectionsUp", "^", props.width - BUTTON_WIDTH, 20f, BUTTON_WIDTH, 120f, () => ScrollSections(-1), fontSize: 44f));
            children.Add(GridLayout.Button("SectionsDown", "v", props.width - BUTTON_WIDTH, 160f, BUTTON_WIDTH, 120f, () => ScrollSections(1), fontSize: 40f));
        }
        return children;
    }

    /// <summary>Moves the live spinner by whole sections; false when it cannot move that way.</summary>
    public bool ScrollSections(int by)
    {
        // Before the first render no owner is set, and the call returns false.
        if (GetState() is not State { owner: { } owner }) return false;
        return SpinnerOf(owner.Element)?.ScrollItems(by, null, null) ?? false;
    }

    public static SpinnerComponent<string, int>? SpinnerOf(KlintUIElement? list) =>
        list?.GetChild(SPINNER_ELEM_NAME)?.GetComponent() as SpinnerComponent<string, int>;

    /// <summary>
    /// Three rows of 370 units make a height of 1110.
    /// </summary>
    public static Vector2 Size(float width, int rows) => new(width, rows * SectionRowComponent.ROW_HEIGHT);
}
