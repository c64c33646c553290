/*
 * Exposes photo tags apart from IMediaFields; MediaFieldsModel implements both.
 */
namespace Ostrel.Services;

public interface IMediaPhotoTagsFields
{
    List<PhotoTagModel>? PhotoTags { get; }
}
