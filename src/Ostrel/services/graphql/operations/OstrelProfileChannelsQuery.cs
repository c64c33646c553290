/*
 * Asks for the channels of one profile, up to a given count; it has no cursor property, unlike the
 * paged queries.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class OstrelProfileChannelsQuery : GraphQLOperationBase
{
    public string? ProfileId
    {
        get => Param<string>("profile_id");
        set => Set("profile_id", value);
    }

    public int First
    {
        get => Param<int>("first");
        set => Set("first", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.OstrelProfileChannelsQuery;
}
