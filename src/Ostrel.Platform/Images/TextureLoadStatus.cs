/*
 * Tells whether a load delivered its image; failures report zero size.
 */
namespace Ostrel.Platform.Images;

public enum TextureLoadStatus
{
    Success = 0,
    Failed = 1,
}
