/*
 * Selects how coordinates outside 0..1 are sampled, though Texture2D.GetPixelBilinear clamps
 * whatever the mode.
 */
namespace Ostrel.Engine;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
