/*
 * Describes a tab, whose sections come as a page and may be incomplete.
 */
namespace Ostrel.Services;

public sealed class TabModel : GraphQLModel<TabModel>
{
    public string? Id { get; set; }
    public string? Name { get; set; }
    public string? Texture { get; set; }
    public SectionConnectionModel? Sections { get; set; }
}
