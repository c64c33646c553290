namespace Ostrel.Services;

/// <summary>Answer of the story save, hide, report and scheduled-live mutations.</summary>
public sealed class MediaMutationModel : GraphQLModel<MediaMutationModel>
{
    public MediaFieldsModel? Media { get; set; }
}
