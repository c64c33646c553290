/*
 * Serves as media owner, comment author, tagged user and subscribee, so one type carries the
 * viewer's friend and subscription flags for them all; flags missing from the JSON read false.
 */
namespace Ostrel.Services;

public sealed class OwnerModel : GraphQLModel<OwnerModel>
{
    public string? Id { get; set; }
    public string? Name { get; set; }
    public bool IsVerified { get; set; }
    public bool IsViewerFriend { get; set; }
    public ImageModel? ProfilePicture { get; set; }
    public ImageModel? ProfilePictureLarge { get; set; }
    public bool IsViewerSubscribed { get; set; }
    public string? ChannelSectionId { get; set; }
    /// <summary>The owner's channel sections (profile channels query).</summary>
    public List<SectionModel>? Channels { get; set; }
}
