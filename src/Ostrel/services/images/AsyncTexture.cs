/*
 * Moves image bytes through a native decoder and back into engine textures. Load and LoadCubestrip
 * queue a request and start one shared worker thread on first use; the worker submits each request
 * and files it under the decoder's id. Update must then run on the main thread each frame: it
 * matches finished ids to requests, builds the textures and invokes the callbacks. Textures stay
 * tied to their request until Release, which frees the native buffers.
 */
using System.Runtime.InteropServices;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Platform.Images;

namespace Ostrel.Services;

/// <summary>
/// One request to decode image bytes off the main thread. A worker hands the bytes to the native decoder;
/// <see cref="Update"/> (main thread, once a frame) turns finished decodes into textures and calls back.
/// </summary>
public sealed class AsyncTexture
{
    private const string Tag = "AsyncTexture";
    /// <summary>
    /// Guards the thread start and the collections that the worker and other threads share.
    /// pDoneTextures is left out because it is only touched in Update.
    /// </summary>
    private static readonly object pMutex = new();
    private static Thread? pThread;
    private static List<AsyncTexture> pLoadingTextures = new();
    /// <summary>
    /// Requests the decoder has accepted, keyed by the id it returned.
    /// </summary>
    private static readonly Dictionary<int, AsyncTexture> pUploadingTextures = new();
    private static readonly List<AsyncTexture> pDoneTextures = new();
    /// <summary>
    /// The faces of one cubestrip are separate keys that lead to the same request.
    /// </summary>
    private static readonly Dictionary<Texture, AsyncTexture> pAsyncTextures = new();

    private readonly byte[] pBytes;
    private readonly float pDownscale;
    private readonly Action<Texture2D, int, int>? pCallback;
    private readonly Action<Texture2D[], int, int>? pCubestripCallback;
    private readonly bool pIsCubestrip;
    private readonly bool pGammaToLinear;
    /// <summary>
    /// Native buffers, one slot per face or a single slot for a plain image; zero marks a slot with
    /// no result.
    /// </summary>
    private readonly nint[] pTexturePtrs;
    private Texture2D?[] pTextures;
    /// <summary>
    /// The size reported to the callback; the pTex pair below is the size of the decoded pixel
    /// buffer, and the two are kept apart.
    /// </summary>
    private int pWidth;
    private int pHeight;
    private int pTexWidth;
    private int pTexHeight;

    private AsyncTexture(byte[] bytes, float downscale, Action<Texture2D, int, int>? callback, Action<Texture2D[], int, int>? cubestripCallback, bool isCubestrip)
    {
        pBytes = bytes;
        pDownscale = downscale;
        pCallback = callback;
        pCubestripCallback = cubestripCallback;
        pIsCubestrip = isCubestrip;
        // Captured here so that a later change of the setting does not affect a request already
        // queued.
        pGammaToLinear = GammaToLinear;
        pTexturePtrs = new nint[isCubestrip ? CubeStrip.FaceCount : 1];
        pTextures = new Texture2D?[pTexturePtrs.Length];
    }

    /// <summary>The decoder the worker uses; a scripted one in tests.</summary>
    public static IAsyncTextureNative Native { get; set; } = AsyncTextureLibrary.Shared;

    /// <summary>True when the engine renders in linear colour space, so sRGB images are converted.</summary>
    public static bool GammaToLinear { get; set; }

    public static void Load(byte[] bytes, float downscale, Action<Texture2D, int, int> callback)
        => Queue(new AsyncTexture(bytes, downscale, callback, null, isCubestrip: false));

    public static void LoadCubestrip(byte[] bytes, float downscale, Action<Texture2D[], int, int> callback)
        => Queue(new AsyncTexture(bytes, downscale, null, callback, isCubestrip: true));

    /// <summary>Main thread, once a frame: textures for the finished decodes, then their callbacks.</summary>
    public static void Update()
    {
        // No worker yet means nothing was ever queued, so the decoder need not be asked.
        if (pThread == null)
        {
            return;
        }
        pDoneTextures.Clear();
        IAsyncTextureNative native = Native;
        lock (pMutex)
        {
            // Drains all finished decodes in one frame; a negative id ends the loop just as a
            // false return does.
            while (native.AsyncTexture_CheckFinished(out AsyncTextureInfo info) && info.RequestId >= 0)
            {
                if (!pUploadingTextures.Remove(info.RequestId, out AsyncTexture? request))
                {
                    continue;
                }
                pDoneTextures.Add(request);
                request.TakeResult(info);
            }
        }
        // Runs after the lock is released, so building textures and running callbacks does not
        // hold up the worker.
        foreach (AsyncTexture request in pDoneTextures)
        {
            request.Finish(native);
        }
    }

    /// <summary>Forgets a texture made here and frees its request's native buffers.</summary>
    public static void Release(Texture texture)
    {
        AsyncTexture? request;
        lock (pMutex)
        {
            if (!pAsyncTextures.Remove(texture, out request))
            {
                return;
            }
            // Releasing any one face forgets its siblings too, since they share the request. A
            // later Release of a sibling then finds nothing and returns, so the buffers are not
            // freed twice.
            foreach (Texture2D? other in request.pTextures)
            {
                if (other != null)
                {
                    pAsyncTextures.Remove(other);
                }
            }
        }
        foreach (nint pointer in request.pTexturePtrs)
        {
            if (pointer != 0)
            {
                Native.AsyncTexture_ReleaseTexture(pointer);
            }
        }
    }

    private static void Queue(AsyncTexture request)
    {
        lock (pMutex)
        {
            pLoadingTextures.Add(request);
            if (pThread == null)
            {
                pThread = new Thread(RunWorker) { IsBackground = true, Name = "AsyncTextureWorker" };
                pThread.Start();
            }
        }
    }

    private static void RunWorker()
    {
        try
        {
            while (true)
            {
                List<AsyncTexture> batch;
                lock (pMutex)
                {
                    // Takes the whole list and leaves an empty one, so the lock is held briefly
                    // and new requests can be queued while this batch is submitted.
                    batch = pLoadingTextures;
                    pLoadingTextures = new List<AsyncTexture>();
                }
                foreach (AsyncTexture request in batch)
                {
                    request.Submit();
                }
                // Polls for new work about sixty times a second.
                Thread.Sleep(16);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Lumberjack.E(Tag, "worker stopped: " + e);
        }
    }

    private void Submit()
    {
        // Asks for at least one byte, so an empty image still gets an allocation to pass on.
        nint copy = Marshal.AllocHGlobal(Math.Max(1, pBytes.Length));
        try
        {
            Marshal.Copy(pBytes, 0, copy, pBytes.Length);
            // Handing over and registering under one lock: a decode that finishes at once is still found by Update.
            lock (pMutex)
            {
                int id = Native.AsyncTexture_FillTexture(copy, pBytes.Length, pDownscale, pIsCubestrip, pGammaToLinear);
                // A negative id means refusal: the request is not registered, and its callback
                // will not run.
                if (id >= 0)
                {
                    pUploadingTextures[id] = this;
                }
                else
                {
                    Lumberjack.W(Tag, "the decoder refused an image of " + pBytes.Length + " bytes");
                }
            }
        }
        finally
        {
            // The copy lives only for the length of the call, and is freed even if the call
            // throws.
            Marshal.FreeHGlobal(copy);
        }
    }

    private void TakeResult(AsyncTextureInfo info)
    {
        for (int i = 0; i < pTexturePtrs.Length; i++)
        {
            nint pointer = info.TexturePointer(i);
            if (pointer == 0)
            {
                continue;
            }
            // The first slot with a result sets the size for the whole request.
            if (pTexWidth == 0 && pTexHeight == 0)
            {
                (pWidth, pHeight, pTexWidth, pTexHeight) = (info.Width, info.Height, info.TextureWidth, info.TextureHeight);
            }
            else if (pTexWidth != info.TextureWidth || pTexHeight != info.TextureHeight)
            {
                Lumberjack.W(Tag, "textures loaded from a single image must have the same size");
            }
            pTexturePtrs[i] = pointer;
        }
    }

    private void Finish(IAsyncTextureNative native)
    {
        var made = new List<Texture2D>(pTexturePtrs.Length);
        for (int i = 0; i < pTexturePtrs.Length; i++)
        {
            ReadOnlySpan<Color32> pixels = pTexturePtrs[i] == 0 ? default : native.Pixels(pTexturePtrs[i]);
            // The buffer must hold exactly one colour per texel: 256 by 128 needs 32768. The empty
            // check is also needed because a 0 by 0 size would match an empty buffer.
            if (pixels.Length != pTexWidth * pTexHeight || pixels.IsEmpty)
            {
                continue;
            }
            var texture = new Texture2D(pTexWidth, pTexHeight, TextureFormat.RGBA32, mipChain: false, linear: true) { WrapMode = TextureWrapMode.Clamp };
            texture.SetPixels32(pixels);
            texture.Apply(updateMipmaps: false);
            pTextures[i] = texture;
            made.Add(texture);
        }
        // Registered before the callback, so that the callback itself may call Release.
        lock (pMutex)
        {
            foreach (Texture2D texture in made)
            {
                pAsyncTextures[texture] = this;
            }
        }
        if (made.Count == 0)
        {
            Lumberjack.W(Tag, "an image could not be decoded");
            return;
        }
        if (pIsCubestrip)
        {
            // Holds only the faces that decoded, in face order.
            pCubestripCallback?.Invoke(made.ToArray(), pWidth, pHeight);
        }
        else
        {
            pCallback?.Invoke(made[0], pWidth, pHeight);
        }
    }
}
