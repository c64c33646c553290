/*
 * Describes one item of a section, whose content sits in nullable media, owner, game or tile
 * records.
 */
namespace Ostrel.Services;

public sealed class ComponentModel : GraphQLModel<ComponentModel>
{
    public string? Id { get; set; }
    public string? ComponentType { get; set; }
    public MediaFieldsModel? Media { get; set; }
    public OwnerModel? Owner { get; set; }
    public GameModel? Game { get; set; }
    public NavTileModel? NavTile { get; set; }
}
