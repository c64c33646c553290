/*
 * Sends a reaction to a feedback, with both the id and the reaction type inside the input
 * variable.
 */
using Ostrel.ServiceContract;

namespace Ostrel.Services;

public sealed class FeedbackReactMutation : GraphQLOperationBase
{
    public FeedbackReactInput? Input
    {
        get => Param<FeedbackReactInput>("input");
        set => Set("input", value);
    }

    public override ulong GetPersistedQueryID() => ServiceDocIds.FeedbackReactMutation;
}
