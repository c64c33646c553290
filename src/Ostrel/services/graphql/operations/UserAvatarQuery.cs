/*
 * Asks for the avatar of one user, named by a plain top-level variable.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class UserAvatarQuery : GraphQLOperationBase
{
    public string? UserId
    {
        get => Param<string>("user_id");
        set => Set("user_id", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.UserAvatarQuery;
}
