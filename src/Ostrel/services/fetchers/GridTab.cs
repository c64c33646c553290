/*
 * Adds to Tab a factory that copies the paging state from the service model.
 */
namespace Ostrel.Services;

/// <summary>The tab of the grid screen.</summary>
public sealed class GridTab(string? id, string? name, string? texture, List<string> sectionIds) : Tab(id, name, texture, sectionIds)
{
    /// <summary>
    /// A tab without sections or page info gets a null cursor and no next page.
    /// </summary>
    public static GridTab FromModel(TabModel tab, List<string> sectionIds) =>
        new(tab.Id, tab.Name, tab.Texture, sectionIds)
        {
            endCursor = tab.Sections?.PageInfo?.EndCursor,
            hasNextPage = tab.Sections?.PageInfo?.HasNextPage ?? false,
        };
}
