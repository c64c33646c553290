/*
 * Describes one encoding of a photo, with its own URIs and a list of tiles; SphericalMetadata
 * keeps its JSON unparsed, so a reader must check for null and for its kind.
 */
using System.Text.Json;

namespace Ostrel.Services;

public sealed class PhotoEncodingModel : GraphQLModel<PhotoEncodingModel>
{
    public string? Id { get; set; }
    public string? ProjectionType { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public string? Uri { get; set; }
    public string? CdnUri { get; set; }
    public int MaxTileLevel { get; set; }
    public JsonElement? SphericalMetadata { get; set; }
    public List<PhotoTileModel>? Tiles { get; set; }
}
