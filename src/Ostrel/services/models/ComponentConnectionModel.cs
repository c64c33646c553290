/*
 * Holds one page of a section's components, with the cursor for more.
 */
namespace Ostrel.Services;

public sealed class ComponentConnectionModel : GraphQLModel<ComponentConnectionModel>
{
    public int Count { get; set; }
    public List<ComponentEdgeModel>? Edges { get; set; }
    public PageInfoModel? PageInfo { get; set; }
}
