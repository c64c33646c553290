/*
 * Runs a text search and puts the answer into the one shared search section. FetchItems normalizes
 * the text, dispatches FetchStarted and sends the query; HandleResult then refills the section and
 * dispatches FetchSuccess. A failed request dispatches FetchFailed, and the same action is handed
 * to FetchResult for an unreadable answer. Each event carries the normalized query, so a receiver
 * can match it to its search.
 */
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>Search results (creators, games and media) into the fixed search section.</summary>
public static class SearchFetcher
{
    public const int MAX_QUERY_LENGTH = 200;
    public const int PAGE_SIZE = 30;
    public const string REQUEST_KEY = "SearchFetcher";
    private const string TAG = "SearchFetcher";

    public sealed class FetchStarted(string query) : IKlintDispatchable
    {
        public readonly string query = query;
    }

    public sealed class FetchSuccess(string query, SectionStore.Section section) : IKlintDispatchable
    {
        public readonly string query = query;
        /// <summary>
        /// The shared section itself, not a snapshot: the next answer changes its components.
        /// </summary>
        public readonly SectionStore.Section section = section;
    }

    public sealed class FetchFailed(string query) : IKlintDispatchable
    {
        public readonly string query = query;
    }

    /// <summary>The text sent: trimmed and cut to <see cref="MAX_QUERY_LENGTH"/> characters.</summary>
    public static string Normalize(string? text)
    {
        // Null becomes an empty string, which FetchItems treats as nothing to search. Trimming
        // comes first, so outer spaces do not use up the limit.
        string trimmed = (text ?? "").Trim();
        return trimmed.Length <= MAX_QUERY_LENGTH ? trimmed : trimmed[..MAX_QUERY_LENGTH];
    }

    public static void FetchItems(string? text)
    {
        string query = Normalize(text);
        if (query.Length == 0) return;
        FetcherDispatch.Dispatch(new FetchStarted(query));
        // The query is part of the key, so searches for different texts can be in flight together.
        RequestHelper.Fetch(new GraphQLQueryRequest(new OstrelSearchQuery { Query = query, First = PAGE_SIZE }), REQUEST_KEY + query,
            result => FetchResult.FailUnlessHandled(HandleResult(query, result), false, () => FetcherDispatch.Dispatch(new FetchFailed(query))),
            () => FetcherDispatch.Dispatch(new FetchFailed(query)), shouldShowToast: true);
    }

    /// <summary>Replaces the search section's components with the answer's.</summary>
    public static bool HandleResult(string query, GraphQLResult? result)
    {
        SectionModel? model = FetchResult.Read<SectionModel>(result, TAG);
        if (model == null) return false;
        SectionStore.Section section = SectionStore.SECTION_SEARCH;
        // SectionComponentsFetcher locks the same list when it appends, so clearing and refilling
        // cannot interleave with that.
        lock (section.components)
        {
            section.components.Clear();
            // An answer without components or edges leaves the section empty and still counts as a
            // success.
            foreach (ComponentEdgeModel? edge in model.Components?.Edges ?? [])
            {
                if (edge?.Node != null) section.components.Add(edge.Node);
            }
            // SectionComponentsFetcher.FetchMore returns at once when this is false, so a search
            // stays at one page.
            section.hasNextPage = false;
        }
        FetcherDispatch.Dispatch(new FetchSuccess(query, section));
        return true;
    }
}
