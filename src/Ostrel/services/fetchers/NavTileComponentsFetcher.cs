/*
 * Requests the navigation tiles, converts the answer to one section and publishes it as
 * FetchSuccess before calling onSuccess. No parameters vary the query, so every call uses the same
 * request key.
 */
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>The section of navigation tiles.</summary>
public static class NavTileComponentsFetcher
{
    public const string REQUEST_KEY = "NavTileSectionsFetcher";
    private const string TAG = "NavTileComponentsFetcher";

    public sealed class FetchSuccess(SectionStore.Section section) : IKlintDispatchable
    {
        public readonly SectionStore.Section section = section;
    }

    /// <summary>
    /// The caller's toast choice covers both kinds of failure, a failed request and an answer that
    /// gives no section.
    /// </summary>
    public static void FetchItems(Action? onSuccess, Action? onFailure, bool shouldShowToast) =>
        RequestHelper.Fetch(new GraphQLQueryRequest(new OstrelNavTileSectionsQuery()), REQUEST_KEY,
            result => FetchResult.FailUnlessHandled(HandleResult(result, onSuccess), shouldShowToast, onFailure),
            onFailure, shouldShowToast);

    public static bool HandleResult(GraphQLResult? result, Action? onSuccess)
    {
        // A failed read passes null on to the factory, so one null check covers both an unreadable
        // answer and a model that yields no section.
        SectionStore.Section? section = SectionFactory.FromModel(FetchResult.Read<SectionModel>(result, TAG));
        if (section == null)
        {
            return false;
        }
        FetcherDispatch.Dispatch(new FetchSuccess(section));
        onSuccess?.Invoke();
        return true;
    }
}
