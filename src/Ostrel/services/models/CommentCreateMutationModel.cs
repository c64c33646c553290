/*
 * Carries the created comment and its feedback back to the caller, each nullable.
 */
namespace Ostrel.Services;

public sealed class CommentCreateMutationModel : GraphQLModel<CommentCreateMutationModel>
{
    public string? ClientMutationId { get; set; }
    public CommentModel? Comment { get; set; }
    public FeedbackModel? Feedback { get; set; }
}
