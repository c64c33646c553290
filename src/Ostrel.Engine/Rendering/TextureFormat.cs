namespace Ostrel.Engine;

/// <summary>Pixel formats a texture can be created with; the CPU copy is always RGBA32.</summary>
public enum TextureFormat
{
    RGBA32,
}
