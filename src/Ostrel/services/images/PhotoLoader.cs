using Ostrel.UI.Components;

namespace Ostrel.Services;

/// <summary>The one entry point for remote images; it forwards to the platform loader set at start-up.</summary>
public static partial class PhotoLoader
{
    private static IPhotoLoader? platformLoader;

    /// <summary>The platform loader, or null before start-up made one.</summary>
    public static IPhotoLoader? PlatformLoader => platformLoader;

    /// <summary>Makes the platform loader current and initialises it.</summary>
    public static void Init(IPhotoLoader loader)
    {
        platformLoader = loader;
        loader.Init();
    }

    /// <summary>The start-up path: the headset loader on a node of its own, with the cubemap shader.</summary>
    public static PhotoLoaderAndroid CreateDefault()
    {
        var loader = new PhotoLoaderAndroid(new Ostrel.Engine.SceneNode("PhotoLoader"), Ostrel.Engine.Shader.Find("Custom/CubemapShader"));
        Init(loader);
        return loader;
    }

    /// <summary>Forgets the platform loader (tests).</summary>
    public static void Clear() => platformLoader = null;

    public static void LoadRemoteImageToTexture(string id, string photoUri, ImageMesh imageMesh, PhotoLoadedCallback? callback)
        => platformLoader?.LoadRemoteImageToTexture(id, photoUri, imageMesh, callback);

    public static void DownloadCubemapPhotoIntoTexture(string photoUri, PhotoLoadedCallback? onLoaded)
        => platformLoader?.DownloadCubemapPhotoIntoTexture(photoUri, onLoaded);

    public static void LoadRemoteImageToTileTexture(string id, string photoUri, ITileTextureTarget target, int level, int row, int col,
        PhotoLoadedCallback? callback)
    {
        if (platformLoader == null)
        {
            callback?.Invoke(false, false);
            return;
        }
        platformLoader.LoadRemoteImageToTileTexture(id, photoUri, target, level, row, col, callback);
    }

    public static int GetPreallocated2DTextureMaxUsedCount() => platformLoader?.GetPreallocated2DTextureMaxUsedCount() ?? 0;

    public static void Reset() => platformLoader?.Reset();

    /// <summary>Hands the handle back to the loader; null is ignored. Callers never pass the same handle twice.</summary>
    public static void DestroyTexture(ITextureHandle? handle)
    {
        if (platformLoader != null)
        {
            platformLoader.DestroyTexture(handle);
        }
        else
        {
            handle?.Release();
        }
    }
}
