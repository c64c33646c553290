namespace Ostrel.Services;

/// <summary>A section of components; the answer of the section, channel, video-channel, search and nav-tile queries.</summary>
public sealed class SectionModel : GraphQLModel<SectionModel>
{
    public string? Id { get; set; }
    public string? Name { get; set; }
    public string? SectionType { get; set; }
    public ComponentConnectionModel? Components { get; set; }
}
