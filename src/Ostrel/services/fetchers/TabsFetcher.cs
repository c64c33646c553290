/*
 * Loads the tabs and flattens their sections into one list beside them. FetchItems sends the
 * query, and HandleResult builds a Tab per model, with SectionFactory making the section records.
 * Tabs refer to sections by id only, so both lists go out in the same event.
 */
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>The feed's tabs with their first sections.</summary>
public static class TabsFetcher
{
    public const string REQUEST_KEY = "TabsFetcher";
    private const string TAG = "TabsFetcher";

    public sealed class FetchSuccess(List<Tab> tabs, List<SectionStore.Section> sections) : IKlintDispatchable
    {
        public readonly List<Tab> tabs = tabs;
        public readonly List<SectionStore.Section> sections = sections;
    }

    /// <summary>
    /// The fixed key allows one load at a time; a call refused as a duplicate runs neither
    /// callback. The toast choice is passed twice, once for an unreadable answer and once for a
    /// failed request.
    /// </summary>
    public static void FetchItems(Action? onSuccess, Action? onFailure, bool shouldShowToast) =>
        RequestHelper.Fetch(new GraphQLQueryRequest(new OstrelTabsQuery()), REQUEST_KEY,
            result => FetchResult.FailUnlessHandled(HandleResult(result, onSuccess), shouldShowToast, onFailure),
            onFailure, shouldShowToast);

    /// <summary>Dispatches the tabs and their sections; an unreadable result dispatches nothing and returns false.</summary>
    public static bool HandleResult(GraphQLResult? result, Action? onSuccess)
    {
        OstrelTabsQueryModel? model = FetchResult.Read<OstrelTabsQueryModel>(result, TAG);
        if (model == null)
        {
            return false;
        }
        var tabs = new List<Tab>();
        var sections = new List<SectionStore.Section>();
        foreach (TabModel? tab in model.Tabs ?? [])
        {
            if (tab == null)
            {
                continue;
            }
            List<SectionStore.Section> tabSections = CreateSections(tab);
            // Ids keep the order of the tab's sections. Two tabs with 3 and 4 sections give 2 tabs
            // and a flat list of 7 sections.
            tabs.Add(GridTab.FromModel(tab, tabSections.Select(s => s.id).ToList()));
            sections.AddRange(tabSections);
        }
        FetcherDispatch.Dispatch(new FetchSuccess(tabs, sections));
        onSuccess?.Invoke();
        return true;
    }

    /// <summary>
    /// A tab without edges gets an empty list and is still shown to receivers; a null edge becomes
    /// a null model, which SectionFactory drops.
    /// </summary>
    private static List<SectionStore.Section> CreateSections(TabModel tab) =>
        tab.Sections?.Edges == null ? [] : SectionFactory.FromModels(tab.Sections.Edges.Select(e => e?.Node));
}
