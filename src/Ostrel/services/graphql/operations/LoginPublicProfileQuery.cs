/*
 * Asks for the public profile of one user, named by a plain top-level variable.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class LoginPublicProfileQuery : GraphQLOperationBase
{
    public string? UserId
    {
        get => Param<string>("user_id");
        set => Set("user_id", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.LoginPublicProfileQuery;
}
