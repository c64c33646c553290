/*
 * Tests image loading from request to displayed texture, with ImageResponder in place of the
 * network. NewLoader builds a loader on a temporary store, a test starts loads, and Pump runs the
 * native update until the callbacks have reported. A callback gives two flags: whether the load
 * worked and whether the image came from the disk cache. Besides the pixels, the tests count
 * textures, because they come from a fixed pool and must all return to it. A second class checks
 * how image addresses are resolved.
 */
using System.Diagnostics;
using System.Net;
using Ostrel.Engine;
using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.Tests.Services.Images;

public sealed class PhotoLoaderTests : IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>
    /// Shared by the loaders of one test, so a second loader finds what the first one cached.
    /// </summary>
    private readonly string store = Path.Combine(Path.GetTempPath(), "ostrel-photos-" + Guid.NewGuid().ToString("N"));
    private readonly ImageResponder server = new();
    private readonly List<PhotoLoaderAndroid> loaders = new();

    public PhotoLoaderTests()
    {
        EngineRuntime.Reset(new ManualClock());
        // Set before any loader exists, so that downloads go to the responder.
        ReruVavuveRiv.ClientOverride = new HttpClient(server);
        server.Serve("red.png", ImageResponder.Png(8, 8, Red));
        server.Serve("blue.png", ImageResponder.Png(16, 4, Blue));
    }

    public void Dispose()
    {
        foreach (PhotoLoaderAndroid loader in loaders)
        {
            // Loaders are shut down first, while the HTTP override and the store folder that their
            // work may use are still in place.
            loader.NativeLib?.Shutdown();
        }
        EngineRuntime.Reset(new ManualClock());
        ReruVavuveRiv.ClientOverride = null;
        Directory.Delete(store, recursive: true);
    }

    [Fact]
    public void Only_the_last_uri_of_a_mesh_is_shown_and_the_pool_never_grows_or_leaks()
    {
        PhotoLoaderAndroid loader = NewLoader();
        ImageMesh mesh = new SceneNode("tile").AddComponent<ImageMesh>();
        var results = new List<bool>();

        loader.LoadRemoteImageToTexture("1", ImageResponder.Url("red.png"), mesh, (ok, _) => results.Add(ok));
        // Asked for before the first load was pumped, so it supersedes red on the same mesh. Both
        // callbacks still report success, but the mesh must end with the 16 by 4 blue image.
        loader.LoadRemoteImageToTexture("1", ImageResponder.Url("blue.png"), mesh, (ok, _) => results.Add(ok));
        Pump(loader, () => results.Count == 2);

        Assert.Equal([true, true], results);
        var shown = Assert.IsType<Texture2D>(mesh.GetTexture());
        Assert.Equal((16, 4), (shown.Width, shown.Height));
        Assert.Equal(Blue, shown.GetPixel32(3, 2));
        Assert.Null(mesh.loadingUri);

        // Many loads over a few meshes, some superseded, some failing: the textures in use stay one per mesh.
        ImageMesh[] meshes = [mesh, new SceneNode("a").AddComponent<ImageMesh>(), new SceneNode("b").AddComponent<ImageMesh>()];
        int done = 0;
        for (int i = 0; i < 400; i++)
        {
            // Of every seven loads one is missing, three are red and three blue. They go round
            // three meshes, so loads for the same mesh overlap within a batch.
            string path = (i % 7) switch { 0 => "missing.png", < 4 => "red.png", _ => "blue.png" };
            loader.LoadRemoteImageToTexture("x", ImageResponder.Url(path), meshes[i % 3], (_, _) => done++);
            if (i % 50 == 49)
            {
                // Drains the queue after each 50 loads: at i = 49 it waits for 50 callbacks.
                // Failed and superseded loads must call back too, or this would time out.
                Pump(loader, () => done == i + 1);
            }
        }
        Pump(loader, () => done == 400);
        // One more update after the last callback, so that textures given up by then are back
        // before the pool is counted.
        loader.NativeLib!.updateReruVavuveRiv();

        // The total stays one above the pool size after 402 loads, which shows that no load
        // allocated a texture of its own.
        Assert.Equal(ReruVavuveRiv.NumPreallocated2DTextures + 1, loader.NativeLib.AllocatedTextureCount);
        // Each mesh showing an image holds one pooled texture; all others must be free.
        Assert.Equal(ReruVavuveRiv.NumPreallocated2DTextures - meshes.Count(m => m.GetTexture() != null), loader.NativeLib.AvailablePreallocated2DTextureCount);
        Assert.True(loader.GetPreallocated2DTextureMaxUsedCount() <= ReruVavuveRiv.NumPreallocated2DTextures);

        // Makes this loader the one behind the static PhotoLoader before the meshes are cleared,
        // so their textures can go back to its pool.
        PhotoLoader.Init(loader);
        foreach (ImageMesh held in meshes)
        {
            held.Clear();
        }
        PhotoLoader.Clear();
        loader.NativeLib.updateReruVavuveRiv();
        Assert.Equal(ReruVavuveRiv.NumPreallocated2DTextures, loader.NativeLib.AvailablePreallocated2DTextureCount);
    }

    [Fact]
    public void A_second_loader_reads_the_image_from_disk_and_a_broken_cached_file_is_dropped_and_fetched_again()
    {
        string url = ImageResponder.Url("red.png");
        // The pair reads (worked, from cache): this first load had to download.
        Assert.Equal((true, false), LoadOnce(NewLoader(), url));
        Assert.Equal(1, server.RequestsFor("red.png"));

        PhotoLoaderAndroid second = NewLoader();
        Assert.Equal((true, true), LoadOnce(second, url));
        Assert.Equal(1, server.RequestsFor("red.png"));

        string cached = second.Cache!.GetLocalFilePathForSourceUrl(url);
        // Starts like a PNG and then breaks off, so the file is found in the cache but fails to
        // decode.
        File.WriteAllBytes(cached, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        // The load fails without falling back to the network, but it deletes the bad file. The
        // next load therefore downloads again, bringing the request count to 2.
        Assert.Equal((false, true), LoadOnce(second, url));
        Assert.False(File.Exists(cached));

        Assert.Equal((true, false), LoadOnce(second, url));
        Assert.Equal(2, server.RequestsFor("red.png"));
        Assert.True(File.Exists(cached));
        // A leftover .part file would mean that a download was not completed or cleaned up.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(cached)!, "*.part"));
    }

    /// <summary>
    /// The first column is only the failure message; the second is a path on the responder or a
    /// full address. "nowhere.png" is never served and so gives 404.
    /// </summary>
    public static TheoryData<string, string> BadImages() => new()
    {
        { "not an image", "page.html" },
        { "truncated", "cut.png" },
        { "404", "nowhere.png" },
        { "500", "broken.png" },
        { "over 30 MiB", "huge.png" },
        { "over 8192 px a side", "wide.png" },
        { "not http", "ftp://127.0.0.1/red.png" },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void A_bad_image_fails_its_callback_returns_the_texture_and_caches_nothing(string why, string path)
    {
        byte[] png = ImageResponder.Png(8, 8, Red);
        server.Serve("page.html", "<html>hello</html>"u8.ToArray());
        server.Serve("cut.png", png[..(png.Length / 2)]);
        server.Serve("broken.png", [], HttpStatusCode.InternalServerError);
        // One byte more than the download buffer holds, the smallest body that must be refused.
        server.Serve("huge.png", new byte[ReruVavuveRiv.DownloadBufferSize + 1]);
        // Small in bytes but 9000 pixels wide, so it is the limit on dimensions that has to reject
        // it.
        server.Serve("wide.png", ImageResponder.Png(9000, 1, Red));
        PhotoLoaderAndroid loader = NewLoader();
        // A value with a scheme is used as it stands, which lets the ftp case reach the loader
        // unchanged.
        string url = path.Contains("://", StringComparison.Ordinal) ? path : ImageResponder.Url(path);
        ImageMesh mesh = new SceneNode("tile").AddComponent<ImageMesh>();

        Assert.True(LoadOnce(loader, url, mesh) == (false, false), why);
        // Lets the texture taken for the failed load return before the pool is counted as full.
        loader.NativeLib!.updateReruVavuveRiv();

        Assert.Null(mesh.GetTexture());
        Assert.Equal(ReruVavuveRiv.NumPreallocated2DTextures, loader.NativeLib.AvailablePreallocated2DTextureCount);
        Assert.False(loader.Cache!.IsTextureOnDisk(url));
        // Looks for any file at all, so a partly written download fails the test as well.
        Assert.Empty(Directory.GetFiles(loader.Cache.FolderPath));
    }

    [Fact]
    public void A_cube_strip_fills_the_cubemap_faces_in_strip_order()
    {
        Color32[] faces =
        [
            new(200, 0, 0, 255), new(0, 200, 0, 255), new(0, 0, 200, 255),
            new(200, 200, 0, 255), new(0, 200, 200, 255), new(200, 0, 200, 255),
        ];
        const int edge = 4;
        // Six 4 by 4 faces stacked in a strip 4 wide and 24 high, 384 bytes. Face 1 starts at (1 *
        // 16 + 0) * 4 = 64.
        var rgba = new byte[edge * edge * 6 * 4];
        for (int face = 0; face < 6; face++)
        {
            for (int i = 0; i < edge * edge; i++)
            {
                int at = (face * edge * edge + i) * 4;
                (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = (faces[face].R, faces[face].G, faces[face].B, 255);
            }
        }
        server.Serve("strip.png", ImageResponder.Png(rgba, edge, edge * 6));
        PhotoLoaderAndroid loader = NewLoader();
        (bool, bool)? result = null;

        loader.DownloadCubemapPhotoIntoTexture(ImageResponder.Url("strip.png"), (ok, cached) => result = (ok, cached));
        Pump(loader, () => result != null);

        Assert.Equal((true, false), result);
        Cubemap cubemap = loader.SkyboxTexture!;
        // Position in this array is position in the strip, counted from the top: the first square
        // is PositiveX, the last NegativeZ.
        CubemapFace[] order = [CubemapFace.PositiveX, CubemapFace.NegativeX, CubemapFace.PositiveY, CubemapFace.NegativeY, CubemapFace.PositiveZ, CubemapFace.NegativeZ];
        for (int face = 0; face < 6; face++)
        {
            // Each face has one colour, so any pixel on it will do; (10, 1000) lies well outside
            // the 4 pixel source edge.
            Assert.Equal(faces[face], cubemap.GetPixel32(order[face], 10, 1000));
        }

        // Cleared first, or the next Pump would return at once with the old result. The 8 by 8
        // image is not six squares high and must be refused as a strip.
        result = null;
        loader.DownloadCubemapPhotoIntoTexture(ImageResponder.Url("red.png"), (ok, cached) => result = (ok, cached));
        Pump(loader, () => result != null);
        Assert.Equal((false, false), result);
    }

    private PhotoLoaderAndroid NewLoader()
    {
        // The store folder is set before Init, so the loader starts on the test's own cache. It is
        // then listed for shutdown in Dispose.
        var loader = new PhotoLoaderAndroid(new SceneNode("PhotoLoader"), null) { StoreFolderOverride = store + "/" };
        loader.Init();
        loaders.Add(loader);
        return loader;
    }

    /// <summary>
    /// Starts one load and pumps until its callback, returning (worked, from cache). Without a mesh
    /// it makes a new one, so no earlier load on that mesh can interfere.
    /// </summary>
    private static (bool, bool) LoadOnce(PhotoLoaderAndroid loader, string url, ImageMesh? mesh = null)
    {
        (bool, bool)? result = null;
        loader.LoadRemoteImageToTexture("id", url, mesh ?? new SceneNode("tile").AddComponent<ImageMesh>(), (ok, cached) => result = (ok, cached));
        Pump(loader, () => result != null);
        return result!.Value;
    }

    /// <summary>
    /// Loads advance through the update call made here. After 20 seconds a missing callback fails
    /// the test instead of hanging it.
    /// </summary>
    private static void Pump(PhotoLoaderAndroid loader, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "image loads did not finish");
            loader.NativeLib!.updateReruVavuveRiv();
            Thread.Yield();
        }
    }
}

public sealed class PhotoAddressTests
{
    /// <summary>
    /// A full http or https address passes unchanged. A path with one leading slash is resolved
    /// from the service's root, so "/media/7" drops the "/base/" part. A path without the slash, an
    /// empty text and other schemes give null.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/a.jpg", "https://svc.example:8443", "https://cdn.example/a.jpg")]
    [InlineData("/media/300000000000101", "https://svc.example:8443", "https://svc.example:8443/media/300000000000101")]
    [InlineData("/media/7", "https://svc.example:8443/base/", "https://svc.example:8443/media/7")]
    [InlineData("/media/7", null, null)]             // nothing to resolve a path against
    [InlineData("//other.example/x.png", "https://svc.example", null)] // no jumping to another host
    [InlineData("file:///etc/passwd", "https://svc.example", null)]
    [InlineData("media/7", "https://svc.example", null)]
    [InlineData("", "https://svc.example", null)]
    public void Image_addresses_resolve_to_http_addresses_paths_against_the_service(string uri, string? service, string? expected)
    {
        // The service address is static and shared with other tests, so it is put back even when
        // the assertion fails.
        Uri? before = Ostrel.Platform.ServiceSettings.ServiceUri;
        try
        {
            Ostrel.Platform.ServiceSettings.ServiceUri = service == null ? null : new Uri(service);
            Assert.Equal(expected, PhotoLoader.ResolveUri(uri));
        }
        finally
        {
            Ostrel.Platform.ServiceSettings.ServiceUri = before;
        }
    }
}
