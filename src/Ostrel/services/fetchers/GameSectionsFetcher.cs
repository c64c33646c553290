/*
 * Requests one game and publishes the outcome as an action: FetchSuccess with the game and its
 * converted sections, or FetchFailed with the id that was asked for. HandleResult reads the answer
 * and dispatches the success itself; its false return is what leads to the failure action.
 */
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>A game with its sections: the game's record goes to the game store, the sections to the section store.</summary>
public static class GameSectionsFetcher
{
    public const int PAGE_SIZE = 20;
    private const string TAG = "GameSectionsFetcher";

    public sealed class FetchSuccess(GameModel game, List<SectionStore.Section> sections) : IKlintDispatchable
    {
        public readonly GameModel game = game;
        public readonly List<SectionStore.Section> sections = sections;
    }

    public sealed class FetchFailed(string gameId) : IKlintDispatchable
    {
        public readonly string gameId = gameId;
    }

    public static void FetchItems(string? gameId)
    {
        // An empty id ends here without a request or a failure action.
        if (string.IsNullOrEmpty(gameId)) return;
        void Failed() => FetcherDispatch.Dispatch(new FetchFailed(gameId));
        // A failed request and an unreadable answer both end in Failed, but the false here keeps
        // the unreadable answer from raising a toast.
        RequestHelper.Fetch(new GraphQLQueryRequest(new OstrelGameSectionsQuery { GameId = gameId, First = PAGE_SIZE }), TAG + gameId,
            result => FetchResult.FailUnlessHandled(HandleResult(result), false, Failed), Failed, shouldShowToast: true);
    }

    public static bool HandleResult(GraphQLResult? result)
    {
        GameModel? game = FetchResult.Read<GameModel>(result, TAG);
        if (game == null || string.IsNullOrEmpty(game.Id)) return false;
        FetcherDispatch.Dispatch(new FetchSuccess(game, SectionFactory.FromModels(game.Sections)));
        return true;
    }
}
