using Ostrel.Engine;

namespace Ostrel.Platform.Images;

/// <summary>The desktop decoder's entry points; <see cref="AsyncTextureLibrary"/> is the real one.</summary>
public interface IAsyncTextureNative
{
    /// <summary>Copies the bytes and queues their decode; the request id, or negative when refused.</summary>
    int AsyncTexture_FillTexture(nint bytes, int length, float downscale, bool isCubestrip, bool gammaToLinear);

    /// <summary>One finished request, or false (and a negative id) when none has finished.</summary>
    bool AsyncTexture_CheckFinished(out AsyncTextureInfo info);

    void AsyncTexture_ReleaseTexture(nint texturePtr);

    /// <summary>The pixels behind a texture pointer, rows bottom first.</summary>
    ReadOnlySpan<Color32> Pixels(nint texturePtr);
}
