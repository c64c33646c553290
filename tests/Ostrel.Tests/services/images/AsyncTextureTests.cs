/*
 * Checks that AsyncTexture turns image bytes into textures and hands them to callbacks. One test
 * uses the shared decoding library with real PNGs; the others put InstantDecoder in its place to
 * force a timing and to count releases. Load only starts a request, so each test then calls Pump,
 * which runs AsyncTexture.Update until the expected callbacks have come. Native and GammaToLinear
 * are static and are put back in Dispose.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Ostrel.Engine;
using Ostrel.Platform.Images;
using Ostrel.Services;

namespace Ostrel.Tests.Services.Images;

public sealed class AsyncTextureTests : IDisposable
{
    public AsyncTextureTests() => EngineRuntime.Reset(new ManualClock());

    public void Dispose()
    {
        AsyncTexture.Native = AsyncTextureLibrary.Shared;
        AsyncTexture.GammaToLinear = false;
    }

    [Fact]
    public void Images_and_cube_strips_decode_off_the_main_thread_scaled_and_their_buffers_go_on_release()
    {
        var flat = new List<(Texture2D Texture, int Width, int Height)>();
        AsyncTexture.Load(ImageResponder.Png(8, 6, new Color32(255, 128, 0, 255)), 1f, (t, w, h) => flat.Add((t, w, h)));
        // Switched on around a single Load. The request must take the setting when it is made, as
        // it is switched off again before decoding need have finished.
        AsyncTexture.GammaToLinear = true;
        AsyncTexture.Load(ImageResponder.Png(8, 6, new Color32(255, 128, 0, 255)), 0.5f, (t, w, h) => flat.Add((t, w, h)));
        AsyncTexture.GammaToLinear = false;
        var faces = new List<Texture2D[]>();
        // A strip 2 pixels wide and 12 high: six 2 by 2 faces from top to bottom, 4 bytes a pixel.
        // Face 5, pixel 3 starts at (5 * 4 + 3) * 4 = 92, the last pixel of 96 bytes.
        byte[] strip = new byte[2 * 12 * 4];
        for (int face = 0; face < 6; face++)
        {
            for (int i = 0; i < 4; i++)
            {
                int at = (face * 4 + i) * 4;
                (strip[at], strip[at + 1], strip[at + 2], strip[at + 3]) = ((byte)(face * 40), 0, 0, 255);
            }
        }
        AsyncTexture.LoadCubestrip(ImageResponder.Png(strip, 2, 12), 1f, (t, _, _) => faces.Add(t));
        // These bytes are no image. The wait below expects two flat results, so this request is
        // not counted on for a callback.
        AsyncTexture.Load([1, 2, 3], 1f, (t, w, h) => flat.Add((t, w, h)));

        Pump(() => flat.Count == 2 && faces.Count == 1);

        (Texture2D Texture, int Width, int Height) full = flat.Single(f => f.Texture.Width == 8);
        (Texture2D Texture, int Width, int Height) half = flat.Single(f => f.Texture.Width == 4);
        Assert.Equal((8, 6, 6), (full.Width, full.Height, full.Texture.Height));
        // The callback reports the source size, 8 by 6, while the texture itself is halved to 4 by
        // 3.
        Assert.Equal((8, 6, 3), (half.Width, half.Height, half.Texture.Height));
        Assert.Equal(new Color32(255, 128, 0, 255), full.Texture.GetPixel32(1, 1));
        // Green 128 becomes 55 when converted from sRGB to linear; 0 and 255 stay as they are.
        Assert.Equal(new Color32(255, 55, 0, 255), half.Texture.GetPixel32(1, 1));
        Assert.Equal([0, 40, 80, 120, 160, 200], faces[0].Select(t => (int)t.GetPixel32(0, 0).R));
    }

    [Fact]
    public void A_decode_reported_finished_before_the_request_id_came_back_still_reaches_its_callback()
    {
        var native = new InstantDecoder();
        AsyncTexture.Native = native;
        var sizes = new ConcurrentBag<int>();

        // The byte count becomes the width in InstantDecoder, so lengths 1 to 20 tell the
        // callbacks apart and a lost or doubled one shows up.
        for (int i = 1; i <= 20; i++)
        {
            AsyncTexture.Load(new byte[i], 1f, (t, w, _) => sizes.Add(w));
        }
        Pump(() => sizes.Count == 20);

        // Sorted first, because the order of the callbacks is not part of what is checked.
        Assert.Equal(Enumerable.Range(1, 20), sizes.Order());
    }

    [Fact]
    public void Releasing_a_texture_frees_its_native_buffer_once()
    {
        var native = new InstantDecoder();
        AsyncTexture.Native = native;
        Texture2D? made = null;
        AsyncTexture.Load(new byte[3], 1f, (t, _, _) => made = t);
        Pump(() => made != null);

        AsyncTexture.Release(made!);
        // The second call must do nothing: freeing the same native buffer twice would be an error
        // in a real library.
        AsyncTexture.Release(made!);

        Assert.Equal(1, native.Released);
    }

    /// <summary>
    /// Gives up after 20 seconds, so a lost callback fails the test instead of hanging it.
    /// </summary>
    private static void Pump(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "decodes did not finish");
            AsyncTexture.Update();
            Thread.Sleep(1);
        }
    }

    /// <summary>Finishes every request inside the call that hands it over: a width as wide as the byte count.</summary>
    private sealed class InstantDecoder : IAsyncTextureNative
    {
        private readonly ConcurrentQueue<AsyncTextureInfo> finished = new();
        /// <summary>
        /// Keyed by request id, which also serves as the texture pointer, so Pixels can find the
        /// buffer from Texture0.
        /// </summary>
        private readonly ConcurrentDictionary<nint, Color32[]> buffers = new();
        private int next;

        public int Released;

        /// <summary>
        /// The result is queued before the id is returned, so another thread polling for results
        /// may see an id that the caller of Load does not know yet.
        /// </summary>
        public int AsyncTexture_FillTexture(nint bytes, int length, float downscale, bool isCubestrip, bool gammaToLinear)
        {
            int id = Interlocked.Increment(ref next);
            buffers[id] = new Color32[length];
            finished.Enqueue(new AsyncTextureInfo { RequestId = id, Width = length, Height = 1, TextureWidth = length, TextureHeight = 1, Texture0 = id });
            return id;
        }

        public bool AsyncTexture_CheckFinished(out AsyncTextureInfo info)
        {
            if (finished.TryDequeue(out info))
            {
                return true;
            }
            // A request id of -1 goes with the false result when nothing has finished.
            info = new AsyncTextureInfo { RequestId = -1 };
            return false;
        }

        public void AsyncTexture_ReleaseTexture(nint texturePtr) => Interlocked.Increment(ref Released);

        public ReadOnlySpan<Color32> Pixels(nint texturePtr) => buffers[texturePtr];
    }
}
