/*
 * Wraps one section as an entry of a SectionConnectionModel page.
 */
namespace Ostrel.Services;

public sealed class SectionEdgeModel : GraphQLModel<SectionEdgeModel>
{
    public SectionModel? Node { get; set; }
}
