namespace Ostrel.Engine;

/// <summary>
/// A texture whose pixels live with the backend under a native name (<see cref="ExternalTextures"/>): the engine never
/// holds a CPU copy. The renderer samples its three planes and converts them to RGB in the shader.
/// </summary>
public sealed class ExternalTexture : Texture
{
    private ExternalTexture(int width, int height, int nativeName, TextureFormat format, bool mipChain, bool linear)
        : base(width, height)
    {
        NativeName = nativeName;
        Format = format;
        MipChain = mipChain;
        Linear = linear;
        Name = "ExternalTexture " + nativeName;
    }

    public int NativeName { get; }

    public TextureFormat Format { get; }

    public bool MipChain { get; }

    public bool Linear { get; }

    /// <summary>The planes behind the name, or null when the name was never registered or is gone.</summary>
    public YuvPlanes? Planes => ExternalTextures.Resolve(NativeName);

    /// <summary>The picture version the backend should show; a new picture raises it.</summary>
    public int PictureVersion => Planes?.Version ?? 0;

    public static ExternalTexture CreateExternalTexture(int width, int height, TextureFormat format, bool mipChain, bool linear, int nativeName) =>
        new(width, height, nativeName, format, mipChain, linear);
}
