namespace Ostrel.Services;

/// <summary>Answer of the game follow and unfollow mutations.</summary>
public sealed class GameFollowMutationModel : GraphQLModel<GameFollowMutationModel>
{
    public GameModel? Game { get; set; }
}
