/*
 * Follows a game; it shares its input type with the unfollow mutation, so only the persisted id
 * differs.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class TovenarkFollowGameMutation : GraphQLOperationBase
{
    public GameFollowInput? Input
    {
        get => Param<GameFollowInput>("input");
        set => Set("input", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.TovenarkFollowGameMutation;
}
