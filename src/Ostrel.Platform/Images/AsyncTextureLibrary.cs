/*
 * Callers queue encoded image bytes with AsyncTexture_FillTexture and get a request id back at
 * once. A single background thread takes the requests in order, decodes and resamples each image,
 * stores the pixels in a shared table and queues a result. Callers poll AsyncTexture_CheckFinished
 * to match results to ids, read the pixels by handle, then release each handle. The concurrent
 * collections are what let the callers' threads and the decoder thread share this state without
 * locks.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Ostrel.Engine;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Images;

/// <summary>
/// Decodes image bytes on a thread of its own into pixel buffers named by pointer-sized handles, optionally scaled
/// down, split into the six faces of a cube strip, and converted from sRGB to linear values.
/// </summary>
public sealed class AsyncTextureLibrary : IAsyncTextureNative
{
    private const string Tag = "AsyncTexture";
    /// <summary>
    /// Construction, which starts the decoder thread, waits for the first read of Shared; by then
    /// the static initialisers have built the conversion table.
    /// </summary>
    private static readonly Lazy<AsyncTextureLibrary> SharedInstance = new(() => new AsyncTextureLibrary());
    private static readonly byte[] SrgbToLinear = BuildSrgbToLinear();

    private readonly BlockingCollection<Request> requests = new();
    private readonly ConcurrentQueue<AsyncTextureInfo> finished = new();
    /// <summary>
    /// Holds the pixel arrays by handle, so an array stays referenced here until its handle is
    /// released.
    /// </summary>
    private readonly ConcurrentDictionary<nint, Color32[]> buffers = new();
    private int nextRequest;
    private long nextBuffer;

    private AsyncTextureLibrary()
    {
        new Thread(Run) { IsBackground = true, Name = "AsyncTextureDecoder" }.Start();
    }

    public static AsyncTextureLibrary Shared => SharedInstance.Value;

    public int AsyncTexture_FillTexture(nint bytes, int length, float downscale, bool isCubestrip, bool gammaToLinear)
    {
        // The negated range test also refuses NaN, which fails every comparison.
        if (bytes == 0 || length <= 0 || !(downscale > 0f && downscale <= 1f))
        {
            return -1;
        }
        // The worker decodes later, so it needs its own copy; the caller may free its memory once
        // this method returns.
        byte[] copy = new byte[length];
        Marshal.Copy(bytes, copy, 0, length);
        // The mask keeps ids non-negative when the counter wraps, since a negative id means
        // refusal.
        int id = Interlocked.Increment(ref nextRequest) & int.MaxValue;
        requests.Add(new Request(id, copy, downscale, isCubestrip, gammaToLinear));
        return id;
    }

    public bool AsyncTexture_CheckFinished(out AsyncTextureInfo info)
    {
        if (finished.TryDequeue(out info))
        {
            return true;
        }
        info = new AsyncTextureInfo { RequestId = -1 };
        return false;
    }

    public void AsyncTexture_ReleaseTexture(nint texturePtr) => buffers.TryRemove(texturePtr, out _);

    public ReadOnlySpan<Color32> Pixels(nint texturePtr) => buffers.TryGetValue(texturePtr, out Color32[]? pixels) ? pixels : default;

    private void Run()
    {
        foreach (Request request in requests.GetConsumingEnumerable())
        {
            finished.Enqueue(Decode(request));
        }
    }

    private AsyncTextureInfo Decode(Request request)
    {
        // A failed decode or a bad strip still returns this info, with the id set but no size or
        // handle.
        var info = new AsyncTextureInfo { RequestId = request.Id };
        DecodedImage? image = ImageDecoder.Decode(request.Bytes, "async texture");
        if (image == null)
        {
            return info;
        }
        if (request.IsCubestrip)
        {
            if (!CubeStrip.IsStrip(image.Width, image.Height))
            {
                AndroidLog.__android_log_write(6, Tag, $"{image.Width}x{image.Height} is not a cube strip");
                return info;
            }
            int edge = Math.Max(1, (int)(image.Width * request.Downscale));
            (info.Width, info.Height, info.TextureWidth, info.TextureHeight) = (image.Width, image.Height, edge, edge);
            Span<nint> pointers = stackalloc nint[CubeStrip.FaceCount];
            for (int face = 0; face < CubeStrip.FaceCount; face++)
            {
                // Each face needs a fresh array because Store keeps it and may convert it in
                // place.
                var pixels = new Color32[edge * edge];
                CubeStrip.CopyFace(image, face, edge, pixels);
                pointers[face] = Store(pixels, request.GammaToLinear);
            }
            (info.Texture0, info.Texture1, info.Texture2, info.Texture3, info.Texture4, info.Texture5) =
                (pointers[0], pointers[1], pointers[2], pointers[3], pointers[4], pointers[5]);
            return info;
        }
        // The cast truncates, so 3 pixels at 0.25 give 0, which Max raises to 1.
        int width = Math.Max(1, (int)(image.Width * request.Downscale));
        int height = Math.Max(1, (int)(image.Height * request.Downscale));
        (info.Width, info.Height, info.TextureWidth, info.TextureHeight) = (image.Width, image.Height, width, height);
        info.Texture0 = Store(Scale(image, width, height), request.GammaToLinear);
        return info;
    }

    private static Color32[] Scale(DecodedImage image, int width, int height)
    {
        // At full size the decoded array itself is handed on, and Store may then overwrite it.
        if (width == image.Width && height == image.Height)
        {
            return image.Pixels;
        }
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            // Picks the nearest source row at or below the exact position: halving 4 rows to 2
            // reads rows 0 and 2. The long product avoids overflow.
            int row = (int)((long)y * image.Height / height) * image.Width;
            for (int x = 0; x < width; x++)
            {
                pixels[y * width + x] = image.Pixels[row + (int)((long)x * image.Width / width)];
            }
        }
        return pixels;
    }

    private nint Store(Color32[] pixels, bool gammaToLinear)
    {
        if (gammaToLinear)
        {
            for (int i = 0; i < pixels.Length; i++)
            {
                ref Color32 p = ref pixels[i];
                (p.R, p.G, p.B) = (SrgbToLinear[p.R], SrgbToLinear[p.G], SrgbToLinear[p.B]);
            }
        }
        // Counting starts at 1, so zero stays free to mean no texture.
        var handle = (nint)Interlocked.Increment(ref nextBuffer);
        buffers[handle] = pixels;
        return handle;
    }

    private static byte[] BuildSrgbToLinear()
    {
        var table = new byte[256];
        for (int i = 0; i < 256; i++)
        {
            // For example, 10 takes the linear branch and gives 1, while 128 takes the power
            // branch and gives 55.
            double c = i / 255.0;
            double linear = c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
            table[i] = (byte)Math.Round(linear * 255.0);
        }
        return table;
    }

    private sealed record Request(int Id, byte[] Bytes, float Downscale, bool IsCubestrip, bool GammaToLinear);
}
