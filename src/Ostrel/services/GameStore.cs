/*
 * Keeps the outcome of game fetches for readers to look up by game id. Dispatched fetch results
 * enter through HandleDispatch, which fills the two maps that the lookups read. A success clears
 * an earlier failure, while a failure leaves a stored game in place, so an id can be in both maps.
 */
using System.Collections.Concurrent;
using Ostrel.UI.Core;

namespace Ostrel.Services;

/// <summary>Games by id with the ids of their sections, and the ids whose fetch failed.</summary>
public sealed class GameStore : KlintStore
{
    public readonly ConcurrentDictionary<string, Game> games = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set: only the key matters, and the byte is always 0.
    /// </summary>
    public readonly ConcurrentDictionary<string, byte> failed = new(StringComparer.Ordinal);

    public Game? GetGame(string? gameId) => gameId != null && games.TryGetValue(gameId, out Game? game) ? game : null;

    public bool HasFailed(string? gameId) => gameId != null && failed.ContainsKey(gameId);

    public override bool HandleDispatch(KlintDispatch.KlintDispatchEventArgs eventArgs)
    {
        switch (eventArgs.Dispatchable)
        {
            case GameSectionsFetcher.FetchSuccess fetched:
                // Replaces the whole entry, so section ids from an earlier fetch don't linger.
                games[fetched.game.Id!] = new Game(fetched.game, fetched.sections.Select(s => s.id).ToList());
                failed.TryRemove(fetched.game.Id!, out _);
                return true;
            case GameSectionsFetcher.FetchFailed fetchFailed:
                failed[fetchFailed.gameId] = 0;
                return true;
            default:
                // False tells the caller that this dispatch changed nothing here.
                return false;
        }
    }

    public override void Reset()
    {
        base.Reset();
        games.Clear();
        failed.Clear();
    }

    public sealed class Game(GameModel model, List<string> sectionIds)
    {
        public readonly GameModel model = model;
        public readonly List<string> sectionIds = sectionIds;
    }
}
