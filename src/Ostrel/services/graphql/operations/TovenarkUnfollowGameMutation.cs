/*
 * Unfollows a game; it shares its input type with the follow mutation, so only the persisted id
 * differs.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class TovenarkUnfollowGameMutation : GraphQLOperationBase
{
    public GameFollowInput? Input
    {
        get => Param<GameFollowInput>("input");
        set => Set("input", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.TovenarkUnfollowGameMutation;
}
