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

    /// <summary>The cube-map photo shader the media views draw with.</summary>
    public const string CUBEMAP_SHADER = "MediaViewCubemap";

    /// <summary>The start-up path: the headset loader on a node of its own, with the cubemap shader.</summary>
    public static PhotoLoaderAndroid CreateDefault()
    {
        var node = new Ostrel.Engine.SceneNode("PhotoLoader");
        // One loader serves every scene: its texture pool and downloaders outlive scene loads.
        Ostrel.Engine.EngineRuntime.DontDestroyOnLoad(node);
        var loader = new PhotoLoaderAndroid(node, Ostrel.Engine.Shader.Find(CUBEMAP_SHADER));
        Init(loader);
        return loader;
    }

    /// <summary>
    /// Makes the default loader unless a live one is current; an engine reset (a new run in this process) takes the
    /// old one's node with it, and a new one is made then.
    /// </summary>
    public static IPhotoLoader EnsureStarted()
    {
        if (platformLoader is PhotoLoaderAndroid android && !Ostrel.Engine.EngineObject.IsAlive(android.NativeLib))
        {
            platformLoader = null;
        }
        return platformLoader ?? CreateDefault();
    }

    /// <summary>
    /// The address an image is downloaded from: absolute http(s) addresses as they are, a path ("/media/…") against
    /// the service's base address; anything else is null.
    /// </summary>
    public static string? ResolveUri(string? photoUri)
    {
        if (string.IsNullOrWhiteSpace(photoUri))
        {
            return null;
        }
        if (Uri.TryCreate(photoUri, UriKind.Absolute, out Uri? absolute) && !photoUri.StartsWith('/'))
        {
            return absolute.Scheme is "http" or "https" ? absolute.AbsoluteUri : null;
        }
        if (photoUri.StartsWith('/') && !photoUri.StartsWith("//", StringComparison.Ordinal)
            && Ostrel.Platform.ServiceSettings.ServiceUri is { } service
            && Uri.TryCreate(service, photoUri, out Uri? resolved))
        {
            return resolved.AbsoluteUri;
        }
        return null;
    }

    /// <summary>Forgets the platform loader (tests).</summary>
    public static void Clear() => platformLoader = null;

    /// <summary>Loads into the mesh; an address that resolves to no http(s) address fails at once.</summary>
    public static void LoadRemoteImageToTexture(string id, string photoUri, ImageMesh imageMesh, PhotoLoadedCallback? callback)
    {
        if (platformLoader == null)
        {
            return;
        }
        if (ResolveUri(photoUri) is not { } resolved)
        {
            Ostrel.Foundation.Lumberjack.W(Ostrel.Foundation.Tags.PHOTOLOADER, "not an image address: ", photoUri);
            callback?.Invoke(false, false);
            return;
        }
        platformLoader.LoadRemoteImageToTexture(id, resolved, imageMesh, callback);
    }

    public static void DownloadCubemapPhotoIntoTexture(string photoUri, PhotoLoadedCallback? onLoaded)
    {
        if (platformLoader == null)
        {
            return;
        }
        if (ResolveUri(photoUri) is not { } resolved)
        {
            Ostrel.Foundation.Lumberjack.W(Ostrel.Foundation.Tags.PHOTOLOADER, "not an image address: ", photoUri);
            onLoaded?.Invoke(false, false);
            return;
        }
        platformLoader.DownloadCubemapPhotoIntoTexture(resolved, onLoaded);
    }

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
