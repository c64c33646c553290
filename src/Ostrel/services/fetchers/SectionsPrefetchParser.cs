/*
 * Turns an already fetched answer into one ParseSuccess event holding sections, stories, creators
 * and games. It sends no request itself: the caller supplies the result, and HandleResult returns
 * whether it could be read. The event is dispatched before onSuccess runs.
 */
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>Reads the sections page the Android side prefetched before the app started.</summary>
public static class SectionsPrefetchParser
{
    private const string TAG = "SectionsPrefetchParser";

    public sealed class ParseSuccess(List<SectionStore.Section> sections, List<MediaFieldsModel> storiesList,
        List<OwnerModel> creatorsList, List<GameModel> gamesList) : IKlintDispatchable
    {
        public readonly List<SectionStore.Section> sections = sections;
        public readonly List<MediaFieldsModel> storiesList = storiesList;
        public readonly List<OwnerModel> creatorsList = creatorsList;
        public readonly List<GameModel> gamesList = gamesList;
    }

    public static bool HandleResult(GraphQLResult? result, Action? onSuccess)
    {
        OstrelPrefetchQueryModel? model = FetchResult.Read<OstrelPrefetchQueryModel>(result, TAG);
        if (model == null)
        {
            // An unreadable answer dispatches nothing and leaves onSuccess uncalled.
            return false;
        }
        // A missing list becomes an empty one and OfType drops null entries, so receivers need no
        // null checks on these lists or their items.
        FetcherDispatch.Dispatch(new ParseSuccess(
            SectionFactory.FromModels(model.Sections),
            (model.Stories ?? []).OfType<MediaFieldsModel>().ToList(),
            (model.Creators ?? []).OfType<OwnerModel>().ToList(),
            (model.Games ?? []).OfType<GameModel>().ToList()));
        onSuccess?.Invoke();
        return true;
    }
}
