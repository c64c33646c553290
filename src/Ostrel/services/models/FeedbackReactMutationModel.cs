/*
 * Carries the feedback record that a react mutation answers with, or null.
 */
namespace Ostrel.Services;

public sealed class FeedbackReactMutationModel : GraphQLModel<FeedbackReactMutationModel>
{
    public FeedbackModel? Feedback { get; set; }
}
