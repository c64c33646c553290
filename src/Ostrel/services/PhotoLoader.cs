namespace Ostrel.Services;

/// <summary>The app's side of the platform photo loader: giving back textures that came from its pool.</summary>
public static partial class PhotoLoader
{
    /// <summary>What came with a texture from the photo loader's pool; releasing it returns the texture there.</summary>
    public interface ITextureHandle
    {
        void Release();
    }

    /// <summary>Hands the handle back to the loader; null is ignored. Callers never pass the same handle twice.</summary>
    public static void DestroyTexture(ITextureHandle? handle)
    {
        handle?.Release();
    }
}
