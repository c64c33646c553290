/*
 * Bundles sections, stories, creators and games in one answer, each list null if absent.
 */
namespace Ostrel.Services;

public sealed class OstrelPrefetchQueryModel : GraphQLModel<OstrelPrefetchQueryModel>
{
    public List<SectionModel>? Sections { get; set; }
    public List<MediaFieldsModel>? Stories { get; set; }
    public List<OwnerModel>? Creators { get; set; }
    public List<GameModel>? Games { get; set; }
}
