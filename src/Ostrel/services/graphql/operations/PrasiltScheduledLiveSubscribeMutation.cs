/*
 * Subscribes to a scheduled live video, whose id travels inside the input variable and not as a
 * variable of its own.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class PrasiltScheduledLiveSubscribeMutation : GraphQLOperationBase
{
    public ScheduledLiveSubscribeInput? Input
    {
        get => Param<ScheduledLiveSubscribeInput>("input");
        set => Set("input", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.PrasiltScheduledLiveSubscribeMutation;
}
