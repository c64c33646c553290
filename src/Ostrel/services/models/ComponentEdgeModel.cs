/*
 * Wraps one component as an entry of a ComponentConnectionModel page.
 */
namespace Ostrel.Services;

public sealed class ComponentEdgeModel : GraphQLModel<ComponentEdgeModel>
{
    public ComponentModel? Node { get; set; }
}
