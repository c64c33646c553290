/*
 * Carries the avatar that the mutation answers with, or null.
 */
namespace Ostrel.Services;

public sealed class UserAvatarMutationModel : GraphQLModel<UserAvatarMutationModel>
{
    public UserAvatarModel? Avatar { get; set; }
}
