/*
 * Holds one page of comments: wrapped nodes, a count and the paging cursor.
 */
namespace Ostrel.Services;

public sealed class CommentConnectionModel : GraphQLModel<CommentConnectionModel>
{
    public int Count { get; set; }
    public List<CommentEdgeModel>? Edges { get; set; }
    public PageInfoModel? PageInfo { get; set; }
}
