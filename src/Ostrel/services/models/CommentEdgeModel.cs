/*
 * Wraps one comment as an entry of a CommentConnectionModel page.
 */
namespace Ostrel.Services;

public sealed class CommentEdgeModel : GraphQLModel<CommentEdgeModel>
{
    public CommentModel? Node { get; set; }
}
