/*
 * Serves each image request by borrowing a texture from the pool in ReruVavuveRiv, then having
 * Load fill it from the cached file or from the network. The result arrives later, when the pool's
 * update runs the callback given to Load. On success that callback marks the photo in FileCache
 * and passes the texture on, and on failure it gives the texture back. Flat textures leave wrapped
 * in a PooledTextureHandle, while the single cubemap stays here until the next cubemap request.
 * Init must run before any load, since it creates both the pool and the cache.
 */
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.Services;

/// <summary>
/// The headset's photo loader: images are read from the disk cache when there, otherwise downloaded and cached,
/// and land in textures of the image library's pool.
/// </summary>
public sealed class PhotoLoaderAndroid(SceneNode node, Shader? cubemapSkyboxShader) : IPhotoLoader
{
    public const int MAX_NUM_OF_CACHE_FILES = 1024;
    private const string Tag = "PhotoLoader";

    private readonly Shader? cubemapSkyboxShader = cubemapSkyboxShader;
    /// <summary>
    /// Null until Init. The load methods dereference it unchecked, while
    /// GetPreallocated2DTextureMaxUsedCount accepts null and then answers 0.
    /// </summary>
    private ReruVavuveRiv? nativeLib;
    /// <summary>
    /// Set only after a cubemap load succeeds, so a cubemap still loading is not held here and a
    /// second request cannot hand it back.
    /// </summary>
    private PreallocatedTexture? skyboxPreallocatedTexture;
    private FileCache? fileCache;

    /// <summary>The store folder the cache lives under; null uses the app's local store folder.</summary>
    public string? StoreFolderOverride { get; init; }

    public ReruVavuveRiv? NativeLib => nativeLib;

    public FileCache? Cache => fileCache;

    public Shader? CubemapSkyboxShader => cubemapSkyboxShader;

    /// <summary>The cubemap the last 360° photo was loaded into, while it is held.</summary>
    public Cubemap? SkyboxTexture => skyboxPreallocatedTexture?.mCubemap;

    public void Init()
    {
        nativeLib = node.AddComponent<ReruVavuveRiv>();
        fileCache = StoreFolderOverride == null
            ? new FileCache("photoTextures", ".jpg", MAX_NUM_OF_CACHE_FILES)
            : new FileCache(StoreFolderOverride, "photoTextures", ".jpg", MAX_NUM_OF_CACHE_FILES);
    }

    public void LoadRemoteImageToTexture(string id, string photoUri, ImageMesh imageMesh, PhotoLoadedCallback? callback)
    {
        PreallocatedTexture? texture = nativeLib!.GetPreallocated2DTexture();
        if (texture == null)
        {
            Lumberjack.W(Tag, "  prealloc texture is null");
            return;
        }
        // Marks the mesh with its newest request. If it asks for A and then B, this holds B, so
        // when A finishes the comparison fails and A's texture goes back to the pool instead of
        // covering B.
        imageMesh.loadingUri = photoUri;
        // Assigned before Load so that the callback may capture it. The callback runs from a later
        // pool update, by which time the variable holds Load's answer.
        bool fromCache = false;
        fromCache = Load(texture, photoUri, isCubemap: false, OnTextureLoaded);

        void OnTextureLoaded(DownloadStatus status, PreallocatedTexture loaded, string uri, object? userData)
        {
            if (status != DownloadStatus.Success)
            {
                nativeLib.ReleasePreallocated2DTexture(loaded);
                callback?.Invoke(false, fromCache);
                return;
            }
            fileCache!.RegisterLoadedPhoto(photoUri);
            if (EngineObject.IsAlive(imageMesh) && string.Equals(imageMesh.loadingUri, photoUri, StringComparison.Ordinal))
            {
                // From here the mesh owns the texture through the handle, and the pool gets it
                // back only when that handle is released.
                imageMesh.SetTexture(loaded.mTexture, new PooledTextureHandle(nativeLib, loaded));
                imageMesh.loadingUri = null;
            }
            else
            {
                // Nobody shows it: without this the pool would lose a texture per superseded load.
                nativeLib.ReleasePreallocated2DTexture(loaded);
            }
            callback?.Invoke(true, fromCache);
        }
    }

    /// <summary>
    /// Works like the mesh load, but tells a stale request only by target.IsAlive, with no address
    /// compared. The callback still reports success when the target has gone, because the image
    /// itself did load.
    /// </summary>
    public void LoadRemoteImageToTileTexture(string id, string photoUri, ITileTextureTarget target, int level, int row, int col, PhotoLoadedCallback? callback)
    {
        PreallocatedTexture? texture = nativeLib!.GetPreallocated2DTexture();
        if (texture == null)
        {
            Lumberjack.W(Tag, "  prealloc texture is null");
            callback?.Invoke(false, false);
            return;
        }
        bool fromCache = false;
        fromCache = Load(texture, photoUri, isCubemap: false, (status, loaded, _, _) =>
        {
            if (status != DownloadStatus.Success)
            {
                nativeLib.ReleasePreallocated2DTexture(loaded);
                callback?.Invoke(false, fromCache);
                return;
            }
            fileCache!.RegisterLoadedPhoto(photoUri);
            if (target.IsAlive)
            {
                target.SetTileTexture(level, row, col, loaded.mTexture!, new PooledTextureHandle(nativeLib, loaded));
            }
            else
            {
                nativeLib.ReleasePreallocated2DTexture(loaded);
            }
            callback?.Invoke(true, fromCache);
        });
    }

    public void DownloadCubemapPhotoIntoTexture(string photoUri, PhotoLoadedCallback? onLoaded)
    {
        // The pool has one cubemap, so the one on show must be given up before another can load.
        // SkyboxTexture is null from here until the new photo succeeds.
        if (skyboxPreallocatedTexture != null)
        {
            nativeLib!.ReleasePreallocatedCubemapTexture(skyboxPreallocatedTexture);
            skyboxPreallocatedTexture = null;
        }
        // The one cubemap goes back at the start of the next update; until then a new request waits for it.
        PreallocatedTexture? cubemap = nativeLib!.GetPreallocatedCubemapTexture();
        if (cubemap == null)
        {
            // A release is only queued, so the first attempt finds the pool empty when the cubemap
            // was handed back just above. Running an update drains that queue and lets the second
            // attempt succeed; it also delivers the callbacks of other finished loads. If the
            // cubemap is still out with an unfinished load, the second attempt gives null too.
            nativeLib.updateReruVavuveRiv();
            cubemap = nativeLib.GetPreallocatedCubemapTexture();
        }
        if (cubemap == null)
        {
            Lumberjack.W(Tag, "  prealloc cubemap is null");
            onLoaded?.Invoke(false, false);
            return;
        }
        bool fromCache = false;
        fromCache = Load(cubemap, photoUri, isCubemap: true, (status, loaded, _, _) =>
        {
            if (status != DownloadStatus.Success)
            {
                nativeLib.ReleasePreallocatedCubemapTexture(loaded);
                onLoaded?.Invoke(false, fromCache);
                return;
            }
            fileCache!.RegisterLoadedPhoto(photoUri);
            // Kept without a handle; the next call to this method is what releases it.
            skyboxPreallocatedTexture = loaded;
            onLoaded?.Invoke(true, fromCache);
        });
    }

    public void DestroyTexture(ITextureHandle? textureHandle) => textureHandle?.Release();

    public int GetPreallocated2DTextureMaxUsedCount() => nativeLib?.GetPreallocated2DTextureMaxUsedCount() ?? 0;

    /// <summary>
    /// Resets the disk cache only; textures on loan and loads under way are left alone.
    /// </summary>
    public void Reset() => fileCache?.Reset();

    /// <summary>
    /// Starts the load and returns true for the disk path, false for a download. The result says
    /// where the image comes from, not whether it loaded.
    /// </summary>
    private bool Load(PreallocatedTexture texture, string photoUri, bool isCubemap, ReruVavuveRiv.TextureLoadedCallback onLoaded)
    {
        string path = fileCache!.GetLocalFilePathForSourceUrl(photoUri);
        // Both the cache's record and the file itself must be there, so a file deleted behind the
        // cache's back leads to a new download to the same path.
        if (fileCache.IsTextureOnDisk(photoUri) && File.Exists(path))
        {
            nativeLib!.LoadTextureFromDisk(texture, path, onLoaded, null, isCubemap);
            return true;
        }
        nativeLib!.LoadTextureFromURL(texture, photoUri, path, onLoaded, null, isCubemap);
        return false;
    }
}
