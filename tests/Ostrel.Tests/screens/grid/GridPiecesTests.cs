/*
 * Checks grid helpers whose results depend on limits, ids or registration: search text editing,
 * tile lookup by component type, and loading a further page of a section. The search cases call
 * static functions on strings. The other two change static state, the tile factories in
 * `GridTiles` and the `FetcherDispatch.Dispatch` delegate, so they put it back in `finally`, where
 * a failed assertion cannot leave it changed for later tests.
 */
using Ostrel.Screens;
using Ostrel.Services;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Core;

namespace Ostrel.Tests.Screens.Grid;

public sealed class GridPiecesTests
{
    /// <summary>
    /// Backspace is applied to the existing text before the typed characters are appended: "ab"
    /// with "x" and backspace becomes "a", then "ax".
    /// </summary>
    [Theory]
    [InlineData("", "abc", false, "abc")]
    [InlineData("abc", "", true, "ab")]
    [InlineData("", "", true, "")]             // nothing to delete
    [InlineData("ab", "\r\n\tc\u0007", false, "abc")] // control characters never reach the text
    [InlineData("ab", "x", true, "ax")]        // the delete comes before the frame's typing
    public void The_search_field_edits_as_typed(string text, string typed, bool backspace, string expected) =>
        Assert.Equal(expected, SearchFieldInput.Edit(text, typed, backspace));

    [Fact]
    public void Search_text_is_cut_to_the_limit_however_it_arrives()
    {
        // 199 characters plus "bcd" would make 202. The cut keeps the front, so "b" is the 200th
        // and last character and "cd" is lost.
        string typed = SearchFieldInput.Edit(new string('a', 199), "bcd", backspace: false);
        Assert.Equal(SearchFetcher.MAX_QUERY_LENGTH, typed.Length);
        Assert.EndsWith("ab", typed);
        // Padding is trimmed before the cut. Cutting first would leave two leading spaces and
        // fewer than the full count of "q".
        Assert.Equal(new string('q', SearchFetcher.MAX_QUERY_LENGTH), SearchFetcher.Normalize("  " + new string('q', 500) + "  "));
        Assert.Equal("", SearchFetcher.Normalize(null));
    }

    [Fact]
    public void Unknown_component_types_get_no_tile_and_are_logged_once_until_a_factory_is_registered()
    {
        using var harness = new UITestHarness();
        var room = new ComponentModel { Id = "1", ComponentType = "ROOM" };
        var other = new ComponentModel { Id = "2", ComponentType = "HOLOGRAM" };
        // The app's wiring registers the rooms row's tiles; this test starts without them.
        GridTiles.Unregister("ROOM");
        var media = new ComponentModel { Id = "3", ComponentType = "MEDIA", Media = new MediaFieldsModel { Id = "3" } };
        var medialess = new ComponentModel { Id = "4", ComponentType = "MEDIA" };
        try
        {
            // The app's wiring may have registered the rooms layer's tile already.
            GridTiles.Unregister("ROOM");
            Assert.True(GridTiles.IsRenderable(media));
            Assert.True(GridTiles.IsRenderable(LoadingComponent.Instance));
            // The MEDIA type alone is not enough: this component differs from the renderable one
            // in having no `Media`.
            Assert.False(GridTiles.IsRenderable(medialess));
            Assert.False(GridTiles.IsRenderable(other));
            Assert.False(GridTiles.IsRenderable(other));
            // `other` was asked about twice, yet the message stands in the log once, so repeated
            // checks of the same type do not repeat it.
            Assert.Equal(1, harness.Log.Count("component type without a tile skipped: HOLOGRAM"));

            Assert.False(GridTiles.IsRenderable(room));
            KlintUIElement? made = null;
            // The factory keeps its element in `made`, which lets the test prove that `Render`
            // returns that very instance. The context's index 7 ends up in the name "Room7".
            GridTiles.Register("ROOM", (component, context) =>
                made = KlintUISystem.CreateElement<Ostrel.UI.Components.KlintUIContainerComponent>("Room" + context.Index,
                    new Ostrel.UI.Components.KlintUIContainerComponent.Props()));
            Assert.True(GridTiles.IsRenderable(room));
            KlintUIElement? rendered = GridTiles.Render(room, new GridTiles.TileContext("s", "t", 7));
            Assert.Same(made, rendered);
            Assert.Equal("Room7", rendered!.GetName());
        }
        finally
        {
            // Removes the test's factory before the normal room tile is registered again, since
            // its closure belongs to this test.
            GridTiles.Unregister("ROOM");
            RoomTiles.Register();
        }
    }

    /// <summary>
    /// One last page for section 55: a single component, cursor "3" and no next page. The tests
    /// below compare the node's id with the section's.
    /// </summary>
    private const string PageOfSection = """
        {"data":{"node":{"__typename":"Section","id":"55","name":"More","components":{"count":3,
          "edges":[{"node":{"id":"c3","component_type":"MEDIA","media":{"__typename":"Photo","id":"m3"}}}],
          "page_info":{"end_cursor":"3","has_next_page":false}}}}}
        """;

    [Fact]
    public void A_page_replaces_the_placeholder_and_an_answer_for_another_section_changes_nothing()
    {
        var dispatched = new List<IKlintDispatchable>();
        Action<IKlintDispatchable> before = FetcherDispatch.Dispatch;
        FetcherDispatch.Dispatch = dispatched.Add;
        try
        {
            var first = new ComponentModel { Id = "c1", ComponentType = "MEDIA", Media = new MediaFieldsModel { Id = "m1" } };
            var section = new SectionStore.Section("55", "More") { hasNextPage = true, endCursor = "1" };
            section.components.AddRange([first, LoadingComponent.Instance]);

            var stranger = new SectionStore.Section("66", "Other") { hasNextPage = true, endCursor = "1" };
            stranger.components.Add(LoadingComponent.Instance);
            // The answer names section 55 while `stranger` is 66, so it is refused and the
            // placeholder stays.
            Assert.False(SectionComponentsFetcher.HandleResult(stranger, new GraphQLResult(PageOfSection)));
            Assert.Equal([LoadingComponent.Instance], stranger.components);
            // An answer that is not JSON returns false and leaves both entries and the dispatch
            // list as they were, rather than throwing.
            Assert.False(SectionComponentsFetcher.HandleResult(section, new GraphQLResult("<html>oops</html>")));
            Assert.Equal(2, section.components.Count);
            Assert.Empty(dispatched);

            Assert.True(SectionComponentsFetcher.HandleResult(section, new GraphQLResult(PageOfSection)));
            // The placeholder gives way to c3 while the loaded c1 keeps its place, so two entries
            // remain.
            Assert.Equal(["c1", "c3"], section.components.Select(c => ((ComponentModel)c).Id));
            Assert.False(section.hasNextPage);
            Assert.Equal("3", section.endCursor);
            Assert.IsType<SectionComponentsFetcher.FetchSuccess>(Assert.Single(dispatched));
        }
        finally
        {
            FetcherDispatch.Dispatch = before;
        }
    }
}
