using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class LiveCommentSubscription : GraphQLOperationBase
{
    public LiveCommentSubscriptionInput? Data
    {
        get => Param<LiveCommentSubscriptionInput>("data");
        set => Set("data", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.LiveCommentSubscription;
}
