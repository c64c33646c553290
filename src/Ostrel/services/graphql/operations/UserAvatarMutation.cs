/*
 * Sends a user's avatar description, as a map wrapped in the input variable.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class UserAvatarMutation : GraphQLOperationBase
{
    public UserAvatarInput? Input
    {
        get => Param<UserAvatarInput>("input");
        set => Set("input", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.UserAvatarMutation;
}
