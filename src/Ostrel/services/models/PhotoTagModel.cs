/*
 * Places a tagged owner at an X and Y position on a photo.
 */
namespace Ostrel.Services;

public sealed class PhotoTagModel : GraphQLModel<PhotoTagModel>
{
    public double X { get; set; }
    public double Y { get; set; }
    public OwnerModel? TaggedUser { get; set; }
}
