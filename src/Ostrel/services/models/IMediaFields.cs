/*
 * Gives read-only access to the shared media fields, so readers need not depend on
 * MediaFieldsModel and its setters.
 */
namespace Ostrel.Services;

/// <summary>The media fragment every screen reads.</summary>
public interface IMediaFields : IFragmentModel
{
    string? Id { get; }
    VideoBroadcastStatus BroadcastStatus { get; }
    bool IsSpherical { get; }
    ImageModel? ThumbnailImage { get; }
    string? ProjectionType { get; }
    string? DashPlayableUrl { get; }
}
