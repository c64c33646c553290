/*
 * Pairs a reaction type with its count, for comments and feedback.
 */
namespace Ostrel.Services;

public sealed class ReactionCountModel : GraphQLModel<ReactionCountModel>
{
    public string? ReactionType { get; set; }
    public int Count { get; set; }
}
