/*
 * Names the game for both the follow and the unfollow mutation.
 */
namespace Ostrel.Services;

public sealed class GameFollowInput : GraphQLInputObject
{
    public string? GameId
    {
        get => Field<string>("game_id");
        set => _fields["game_id"] = value;
    }
}
