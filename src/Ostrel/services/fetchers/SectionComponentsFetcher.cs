using Ostrel.Foundation;
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>
/// The next page of a section's components, appended in place of its "more" placeholder. A failed page leaves the
/// section as it was, so the same page can be asked for again.
/// </summary>
public static class SectionComponentsFetcher
{
    public const int PAGE_SIZE = 10;
    public const string REQUEST_KEY_PREFIX = "SectionComponentsFetcher";
    private const string TAG = "SectionComponentsFetcher";

    public sealed class FetchSuccess(SectionStore.Section section, int added) : IKlintDispatchable
    {
        public readonly SectionStore.Section section = section;
        public readonly int added = added;
    }

    /// <summary>Asks for the page after the section's end cursor; nothing while one is on its way or none is left.</summary>
    public static void FetchMore(SectionStore.Section section)
    {
        if (!section.hasNextPage || string.IsNullOrEmpty(section.id)) return;
        string key = REQUEST_KEY_PREFIX + section.id;
        if (RequestHelper.HasInflightRequest(key)) return;
        var query = new OstrelSectionComponentsQuery { SectionId = section.id, After = section.endCursor, First = PAGE_SIZE };
        RequestHelper.Fetch(new GraphQLQueryRequest(query), key,
            result => FetchResult.FailUnlessHandled(HandleResult(section, result), false, null),
            () => Lumberjack.W(TAG, "the next page of section ", section.id, " failed; the section stays as it was"),
            shouldShowToast: false);
    }

    /// <summary>Appends the page to the section; an unreadable page, or one of another section, changes nothing.</summary>
    public static bool HandleResult(SectionStore.Section section, GraphQLResult? result)
    {
        SectionModel? model = FetchResult.Read<SectionModel>(result, TAG);
        if (model == null || model.Id != section.id)
        {
            if (model != null) Lumberjack.E(TAG, "a page of section ", model.Id, " answered for ", section.id);
            return false;
        }
        var page = new List<object>();
        foreach (ComponentEdgeModel? edge in model.Components?.Edges ?? [])
        {
            if (edge?.Node != null) page.Add(edge.Node);
        }
        bool more = model.Components?.PageInfo?.HasNextPage ?? false;
        lock (section.components)
        {
            section.components.Remove(LoadingComponent.Instance);
            section.components.AddRange(page);
            if (more) section.components.Add(LoadingComponent.Instance);
            section.hasNextPage = more;
            section.endCursor = model.Components?.PageInfo?.EndCursor ?? section.endCursor;
        }
        FetcherDispatch.Dispatch(new FetchSuccess(section, page.Count));
        return true;
    }
}
