/*
 * Shows one game's page from GameStore and fetches the game when the store does not have it.
 * Render reads the id from the route's parameter, asks GameSectionsFetcher once for a missing
 * game, and draws a loading or error message until the store can supply it.
 */
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Screens;

/// <summary>A game: picture and name, then its sections. The screen darkens the sky and puts the flat media away.</summary>
public sealed class GameRouteComponent : MediaRouteComponent
{
    public const string TAB_NAME = "Game";

    public new sealed class State : KlintUIBaseComponent.State
    {
        /// <summary>
        /// Remembers the id last asked for, so that drawing again while the answer is pending does
        /// not fetch again. With id 7 the first draw fetches and the second does not; a change to 9
        /// fetches once more.
        /// </summary>
        public string? requestedId;
    }

    protected override string? ParameterName => Routes.GAME_ID;

    private static GameStore GameStore => StoreFactory.Instance.Get<GameStore>()!;

    public override List<IKlintStore> RequiredStores => [GameStore, StoreFactory.Instance.Get<SectionStore>()!];

    public override KlintUIBaseComponent.State? OnCreateStateBlock() => new State();

    public override List<KlintUIElement>? Render(KlintUIBaseComponent.Props? props)
    {
        base.Render(props);
        var state = (State)GetState()!;
        string? id = Parameter;
        GameStore.Game? game = GameStore.GetGame(id);
        if (game == null && !string.IsNullOrEmpty(id) && state.requestedId != id)
        {
            // Set before the fetch starts, so a redraw caused by the fetch itself finds the id
            // already marked.
            state.requestedId = id;
            GameSectionsFetcher.FetchItems(id);
        }
        if (game == null)
        {
            // A failed id shows the error but is not asked for again by later draws, as
            // requestedId still matches.
            return [BrowseScreen.Frame("", null, GameStore.HasFailed(id)
                ? BrowseScreen.Message(BrowseScreen.ERROR_TEXT)
                : BrowseScreen.Message(GridRouteComponent.LOADING_TEXT))];
        }
        IEnumerable<KlintUIElement> content = game.sectionIds.Count == 0
            ? BrowseScreen.Message("Nothing here yet.")
            : [BrowseScreen.Sections(game.sectionIds, TAB_NAME)];
        return [BrowseScreen.Frame(game.model.Name ?? "", game.model.Picture?.Uri, content)];
    }

    protected override void OnMounted(MediaViewController? views) => views?.DarkenSkyboxAndFadeOutMediaQuad();
}
