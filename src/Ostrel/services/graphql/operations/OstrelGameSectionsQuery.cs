/*
 * Asks for one page of the sections shown for a game, chosen by the game's id.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class OstrelGameSectionsQuery : GraphQLOperationBase
{
    public string? GameId
    {
        get => Param<string>("game_id");
        set => Set("game_id", value);
    }

    /// <summary>
    /// Cursor to continue from, as taken from the previous page.
    /// </summary>
    public string? After
    {
        get => Param<string>("after");
        set => Set("after", value);
    }

    public int First
    {
        get => Param<int>("first");
        set => Set("first", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.OstrelGameSectionsQuery;
}
