/*
 * Subscribes to the live comments of one feedback, with the ids in a data object and the picture
 * sizes beside it.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class LiveCommentSubscription : GraphQLOperationBase
{
    /// <summary>
    /// The variable is named data here, where the mutations use input.
    /// </summary>
    public LiveCommentSubscriptionInput? Data
    {
        get => Param<LiveCommentSubscriptionInput>("data");
        set => Set("data", value);
    }

    public int ProfileSize
    {
        get => Param<int>("profile_size");
        set => Set("profile_size", value);
    }

    public int ProfileLargeSize
    {
        get => Param<int>("profile_large_size");
        set => Set("profile_large_size", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.LiveCommentSubscription;
}
