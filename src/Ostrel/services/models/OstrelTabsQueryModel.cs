/*
 * Holds the tabs answer, whose TabModel entries carry their own sections.
 */
namespace Ostrel.Services;

public sealed class OstrelTabsQueryModel : GraphQLModel<OstrelTabsQueryModel>
{
    public List<TabModel>? Tabs { get; set; }
}
