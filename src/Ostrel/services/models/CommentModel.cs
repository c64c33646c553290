/*
 * Describes one comment; nested author, body and reactions are null when the JSON omits them,
 * while the numbers fall back to 0.
 */
namespace Ostrel.Services;

public sealed class CommentModel : GraphQLModel<CommentModel>
{
    public string? Id { get; set; }
    public OwnerModel? Author { get; set; }
    public TextWithRangesModel? Body { get; set; }
    public string? Text { get; set; }
    public long Timestamp { get; set; }
    public long CreatedTime { get; set; }
    public int ReactionCount { get; set; }
    public List<ReactionCountModel>? TopReactions { get; set; }
    public string? FeedbackId { get; set; }
}
