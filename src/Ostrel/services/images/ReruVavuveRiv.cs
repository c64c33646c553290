/*
 * Lends out textures made once in Awake and fills them through ReruVavuveRivLibrary. A caller
 * takes a texture, starts a load from an address or a file, and gets its callback from
 * updateReruVavuveRiv once the library lists that load as completed. Register gives each load an
 * id, which travels through the library and finds the texture again. Released textures wait in a
 * queue until the next update, which returns them to their pool before it handles completed loads.
 * After Shutdown updates do nothing, so callbacks still pending never run.
 */
using System.Collections.Concurrent;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform;
using Ostrel.Platform.Images;

namespace Ostrel.Services;

/// <summary>
/// Downloads, decodes and uploads images into a fixed pool of textures: 180 for flat images and one cubemap.
/// Loading an image allocates no texture; a finished request's callback runs in <see cref="Update"/> on the main thread.
/// </summary>
public sealed class ReruVavuveRiv : Component
{
    public const int NumTextureDownloaders = 12;
    /// <summary>
    /// 30 × 1024 × 1024 bytes, or 30 MiB.
    /// </summary>
    public const int DownloadBufferSize = 31457280;
    public const int NumPreallocated2DTextures = 180;
    public const int NumPreallocatedCubemapTextures = 1;
    public const int PreallocatedCubemapWidthHeight = 1024;
    public const TextureFormat CubemapTextureFormat = TextureFormat.RGBA32;
    public const int RENDEREVENT_PROCESS = ReruVavuveRivLibrary.RenderEventProcess;
    public const int RENDEREVENT_EXIT_VR = ReruVavuveRivLibrary.RenderEventExitVr;
    public const int RENDEREVENT_ENTER_VR = ReruVavuveRivLibrary.RenderEventEnterVr;
    public const string LibCurlCACertFileName = "corvane-CA.certs";

    /// <summary>
    /// Pending loads by id: Register adds an entry and the update removes it when the load
    /// completes.
    /// </summary>
    private readonly ConcurrentDictionary<long, PreallocatedTexture> loadTextureHash = new();
    private readonly ConcurrentQueue<PreallocatedTexture> preallocated2DTextures = new();
    private readonly ConcurrentQueue<PreallocatedTexture> preallocatedCubemapTextures = new();
    /// <summary>
    /// Holds flat textures and cubemaps alike; mIsCubemap decides which pool each returns to.
    /// </summary>
    private readonly ConcurrentQueue<PreallocatedTexture> texturesToRelease = new();
    /// <summary>
    /// One list reused by every update, filled by the library and handed back to it at the end.
    /// </summary>
    private readonly List<CompletedTextureInfo> completedInfos = new();
    private ReruVavuveRivLibrary? nativeLib;
    private long textureLoadId;
    /// <summary>
    /// Flat textures out of the pool. One that is released but still queued counts as in use until
    /// the next update.
    /// </summary>
    private int preallocated2DTextureUsingCount;
    private int preallocated2DTextureMaxUsedCount;

    public delegate void TextureLoadedCallback(DownloadStatus status, PreallocatedTexture texture, string url, object? userData);

    /// <summary>The HTTP client the downloaders use in place of the service's set-up (tests); set before the component is added.</summary>
    public static HttpClient? ClientOverride { get; set; }

    /// <summary>The service's certificate authority, which the downloaders trust alone.</summary>
    public static string? LibCurlCACertPath => ServiceSettings.CertificateAuthorityFile;

    /// <summary>Textures made for the pool, all at start-up.</summary>
    public int AllocatedTextureCount { get; private set; }

    /// <summary>
    /// Leaves out textures waiting in the release queue, so it rises only after an update.
    /// </summary>
    public int AvailablePreallocated2DTextureCount => preallocated2DTextures.Count;

    public TimeSpan LastUploadTime => nativeLib?.LastUploadTime ?? TimeSpan.Zero;

    protected override void Awake()
    {
        nativeLib = ReruVavuveRivLibrary.ReruVavuveRiv_Init(NumTextureDownloaders, DownloadBufferSize, LibCurlCACertPath, ClientOverride);
        for (int i = 0; i < NumPreallocated2DTextures; i++)
        {
            // The 4 × 4 size is only a start; the size of the loaded image is recorded in mWidth
            // and mHeight on completion.
            var texture = new Texture2D(4, 4) { Name = "PhotoPool" + i, WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
            preallocated2DTextures.Enqueue(new PreallocatedTexture(texture));
        }
        for (int i = 0; i < NumPreallocatedCubemapTextures; i++)
        {
            var cubemap = new Cubemap(PreallocatedCubemapWidthHeight, CubemapTextureFormat)
            {
                Name = "PhotoPoolCubemap" + i,
                WrapMode = TextureWrapMode.Clamp,
                FilterMode = FilterMode.Trilinear,
            };
            preallocatedCubemapTextures.Enqueue(new PreallocatedTexture(cubemap));
        }
        AllocatedTextureCount = NumPreallocated2DTextures + NumPreallocatedCubemapTextures;
    }

    public void LoadTextureFromURL(PreallocatedTexture texture, string url, string? saveFilename, TextureLoadedCallback callback, object? userData, bool isCubemap)
    {
        // Registering comes before the library call, so the id is already in the table however
        // soon the load completes.
        long id = Register(texture, url, callback, userData);
        nativeLib!.ReruVavuveRiv_DownloadTexture(texture.Texture, url, saveFilename, id, isCubemap);
    }

    public void LoadTextureFromDisk(PreallocatedTexture texture, string filename, TextureLoadedCallback callback, object? userData, bool isCubemap)
    {
        // The file path takes the place of the address in mUrl.
        long id = Register(texture, filename, callback, userData);
        nativeLib!.ReruVavuveRiv_LoadTextureFromDisk(texture.Texture, filename, id, isCubemap);
    }

    /// <summary>
    /// Returns null when all the flat textures are out, and creates no extra one. The caller must
    /// release what it gets, or the pool stays one short.
    /// </summary>
    public PreallocatedTexture? GetPreallocated2DTexture()
    {
        if (!preallocated2DTextures.TryDequeue(out PreallocatedTexture? texture))
        {
            return null;
        }
        int using2D = Interlocked.Increment(ref preallocated2DTextureUsingCount);
        // Keeps the highest count seen. With 5 out, 2 released, an update and 1 more taken, the
        // count is 4 and the maximum stays 5.
        if (using2D > preallocated2DTextureMaxUsedCount)
        {
            preallocated2DTextureMaxUsedCount = using2D;
        }
        return texture;
    }

    /// <summary>Queues the texture to go back to the pool at the start of the next update.</summary>
    public void ReleasePreallocated2DTexture(PreallocatedTexture texture) => texturesToRelease.Enqueue(texture);

    /// <summary>
    /// Cubemaps are left out of the usage counts, which cover flat textures only.
    /// </summary>
    public PreallocatedTexture? GetPreallocatedCubemapTexture()
        => preallocatedCubemapTextures.TryDequeue(out PreallocatedTexture? texture) ? texture : null;

    public void ReleasePreallocatedCubemapTexture(PreallocatedTexture texture) => texturesToRelease.Enqueue(texture);

    public int GetPreallocated2DTextureMaxUsedCount() => preallocated2DTextureMaxUsedCount;

    public void IssueEnterVRMode() => nativeLib?.OnRenderEvent(RENDEREVENT_ENTER_VR);

    public void IssueExitVRMode() => nativeLib?.OnRenderEvent(RENDEREVENT_EXIT_VR);

    protected override void Update() => updateReruVavuveRiv();

    // The name the render loop knows this step by.
#pragma warning disable IDE1006
    public void updateReruVavuveRiv()
#pragma warning restore IDE1006
    {
        // Null before Awake and after Shutdown; the release queue is then left as it is.
        if (nativeLib == null)
        {
            return;
        }
        // Releases go first, so these textures can be borrowed again by the callbacks run below. A
        // texture released by one of those callbacks waits for the next update.
        while (texturesToRelease.TryDequeue(out PreallocatedTexture? texture))
        {
            // Needs the id of the load that last used the texture, so it must come before the
            // texture returns to the pool, where a new Register would overwrite that id.
            nativeLib.ReruVavuveRiv_ReleaseTexture(texture.mNativeLibDataPtr);
            texture.mCallback = null;
            texture.mUserData = null;
            texture.mUrl = null;
            if (texture.mIsCubemap)
            {
                preallocatedCubemapTextures.Enqueue(texture);
            }
            else
            {
                Interlocked.Decrement(ref preallocated2DTextureUsingCount);
                preallocated2DTextures.Enqueue(texture);
            }
        }
        nativeLib.OnRenderEvent(RENDEREVENT_PROCESS);
        nativeLib.ReruVavuveRiv_GetCompletedTextureInfo(completedInfos);
        foreach (CompletedTextureInfo info in completedInfos)
        {
            // Removing the entry ensures that an id is delivered at most once; an id without an
            // entry is skipped.
            if (!loadTextureHash.TryRemove(info.UserData, out PreallocatedTexture? texture))
            {
                continue;
            }
            // Callers see two outcomes only: every library status other than Success becomes
            // Failed.
            DownloadStatus status = info.Status == TextureLoadStatus.Success ? DownloadStatus.Success : DownloadStatus.Failed;
            if (status == DownloadStatus.Failed)
            {
                new OstrelAnalytics.ImageDownloadErrorEvent(info.Url).Log();
            }
            else
            {
                texture.mWidth = info.Width;
                texture.mHeight = info.Height;
                // Four bytes per pixel. The cast makes the product 64-bit: 32768 × 32768 × 4 is
                // 4294967296, which an int cannot hold.
                texture.mTextureDataSize = (long)info.Width * info.Height * 4;
            }
            TextureLoadedCallback? callback = texture.mCallback;
            object? userData = texture.mUserData;
            try
            {
                // The callback takes over the texture, on failure too, and must keep it or release
                // it.
                callback?.Invoke(status, texture, info.Url, userData);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Lumberjack.E("PhotoLoader", "image callback failed for " + info.Url + ": " + e);
            }
        }
        // Must follow the loop, which reads the entries being freed.
        ReruVavuveRivLibrary.ReruVavuveRiv_FreeCompletedTextureInfo(completedInfos);
    }

    protected override void OnDestroy() => Shutdown();

    /// <summary>Stops the downloaders; loads still queued are dropped.</summary>
    public void Shutdown()
    {
        nativeLib?.ReruVavuveRiv_Shutdown();
        // Clearing the field makes a second call harmless, as when OnDestroy follows an explicit
        // Shutdown. No load may be started afterwards, because the load methods need the library.
        nativeLib = null;
    }

    private long Register(PreallocatedTexture texture, string url, TextureLoadedCallback callback, object? userData)
    {
        // Ids start at 1 and each load gets a new one, so a reused texture is never confused with
        // its earlier load.
        long id = Interlocked.Increment(ref textureLoadId);
        texture.mUrl = url;
        texture.mCallback = callback;
        texture.mUserData = userData;
        texture.mNativeLibDataPtr = id;
        loadTextureHash[id] = texture;
        return id;
    }
}
