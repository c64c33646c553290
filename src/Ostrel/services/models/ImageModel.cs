/*
 * Points to an image by URI, with dimensions that default to 0.
 */
namespace Ostrel.Services;

public sealed class ImageModel : GraphQLModel<ImageModel>
{
    public string? Uri { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
}
