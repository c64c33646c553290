/*
 * Draws the search screen from SearchStore's query and status, and takes the found tiles from
 * SectionStore's search section. Render maps each status to a message or to the sections; a failed
 * search offers a retry that calls SearchFetcher.
 */
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>What a search found (creators, games and media as tiles), or "No results". The screen darkens the sky and puts the flat media away.</summary>
public sealed class SearchResultRouteComponent : MediaRouteComponent
{
    public const string NO_RESULTS_TEXT = "No results";
    public const string SEARCHING_TEXT = "Searching…";
    public const string TAB_NAME = "Search";

    private static SearchStore SearchStore => StoreFactory.Instance.Get<SearchStore>()!;

    /// <summary>
    /// SectionStore is listed too because the finished case depends on the search section's
    /// contents.
    /// </summary>
    public override List<IKlintStore> RequiredStores => [SearchStore, StoreFactory.Instance.Get<SectionStore>()!];

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
    {
        base.Render(props);
        SearchStore search = SearchStore;
        string title = string.IsNullOrEmpty(search.Query) ? "Search" : "Results for \u201c" + search.Query + "\u201d";
        // The order matters: DONE with an empty section fails its guard and falls to the last arm,
        // as does any status not named. The retry reads search.Query when pressed, not when
        // rendered.
        IEnumerable<KlintUIElement> content = search.QueryStatus switch
        {
            SearchStore.Status.LOADING => BrowseScreen.Message(SEARCHING_TEXT),
            SearchStore.Status.FAILED => BrowseScreen.Message(BrowseScreen.ERROR_TEXT, GridRouteComponent.RETRY_LABEL, () => SearchFetcher.FetchItems(search.Query)),
            SearchStore.Status.DONE when SectionRowComponent.Snapshot(SectionStore.SECTION_SEARCH).Count > 0 =>
                [BrowseScreen.Sections([SectionStore.SECTION_SEARCH.id], TAB_NAME, rows: 1)],
            _ => BrowseScreen.Message(NO_RESULTS_TEXT),
        };
        return [BrowseScreen.Frame(title, null, content)];
    }

    protected override void OnMounted(MediaViewController? views) => views?.DarkenSkyboxAndFadeOutMediaQuad();
}
