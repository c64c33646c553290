/*
 * Reports a story, with the media id and the reason both wrapped in the input variable.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class ReportStoryMutation : GraphQLOperationBase
{
    public ReportStoryInput? Input
    {
        get => Param<ReportStoryInput>("input");
        set => Set("input", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.ReportStoryMutation;
}
