using Ostrel.UI.Components;

namespace Ostrel.Services;

/// <summary>The app's side of the platform photo loader: giving back textures that came from its pool.</summary>
public static partial class PhotoLoader
{
    /// <summary>Hands the handle back to the loader; null is ignored. Callers never pass the same handle twice.</summary>
    public static void DestroyTexture(ITextureHandle? handle)
    {
        handle?.Release();
    }
}
