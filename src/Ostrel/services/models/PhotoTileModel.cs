/*
 * Locates one tile of a photo encoding by face, level, row and column, next to its URI and size.
 */
namespace Ostrel.Services;

public sealed class PhotoTileModel : GraphQLModel<PhotoTileModel>
{
    public string? Uri { get; set; }
    public string? Face { get; set; }
    public int Level { get; set; }
    public int Row { get; set; }
    public int Col { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
}
