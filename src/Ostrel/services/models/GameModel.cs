/*
 * Describes a game and whether the viewer follows it; GameFollowMutationModel carries the same
 * type, so its answer can include the new ViewerFollows.
 */
namespace Ostrel.Services;

public sealed class GameModel : GraphQLModel<GameModel>
{
    public string? Id { get; set; }
    public string? Name { get; set; }
    public ImageModel? Picture { get; set; }
    public bool ViewerFollows { get; set; }
    public string? SectionId { get; set; }
    /// <summary>The game's sections (game sections query).</summary>
    public List<SectionModel>? Sections { get; set; }
}
