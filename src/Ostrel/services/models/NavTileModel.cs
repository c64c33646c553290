/*
 * Describes a navigation tile, which names its target tab by id, not by object.
 */
namespace Ostrel.Services;

public sealed class NavTileModel : GraphQLModel<NavTileModel>
{
    public string? Id { get; set; }
    public string? Title { get; set; }
    public string? Texture { get; set; }
    public string? TargetTabId { get; set; }
}
