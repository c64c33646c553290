/*
 * Holds the reaction and comment totals of one feedback id; Comments stays null unless the answer
 * includes a page of the thread.
 */
namespace Ostrel.Services;

public sealed class FeedbackModel : GraphQLModel<FeedbackModel>
{
    public string? Id { get; set; }
    public int ReactionCount { get; set; }
    public int CommentCount { get; set; }
    public string? ViewerReaction { get; set; }
    public List<ReactionCountModel>? TopReactions { get; set; }
    /// <summary>A page of the thread (comments query).</summary>
    public CommentConnectionModel? Comments { get; set; }
}
