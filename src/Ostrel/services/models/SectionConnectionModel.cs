/*
 * Holds one page of sections; unlike ComponentConnectionModel, it has no count.
 */
namespace Ostrel.Services;

public sealed class SectionConnectionModel : GraphQLModel<SectionConnectionModel>
{
    public List<SectionEdgeModel>? Edges { get; set; }
    public PageInfoModel? PageInfo { get; set; }
}
