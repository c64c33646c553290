/*
 * Subscribes to the live status of one video; both ids travel inside the data variable, not input.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class LiveStatusSubscription : GraphQLOperationBase
{
    public LiveStatusSubscriptionInput? Data
    {
        get => Param<LiveStatusSubscriptionInput>("data");
        set => Set("data", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.LiveStatusSubscription;
}
