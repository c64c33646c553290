/*
 * Loads images through the photo loader from an in-process HTTP responder and checks in the window
 * that the right colours appear. One test loads 25 pictures twice into the same store folder,
 * first over HTTP and then from disk, and lays them out as a 5 x 5 panel. The other loads a strip
 * of six cube faces, uses it as the skybox and turns the camera to each face. Both replace the
 * static HTTP client before a loader is made, pump frames until the callbacks arrive, and shut the
 * loader down before the engine is reset.
 */
using System.Diagnostics;
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Engine.Desktop;
using Ostrel.Services;
using Ostrel.Tests.Services.Images;
using Ostrel.UI.Components;
using static Ostrel.WindowTesting.SceneKit;

namespace Ostrel.Tests.Window;

[Collection(AppWindowCollection.Name)]
public sealed class PhotoLoaderWindowTests(AppWindowFixture window)
{
    /// <summary>
    /// Also the index of the profile picture, which follows thumbnails 0 to 23; loops therefore run
    /// up to and including it.
    /// </summary>
    private const int Thumbnails = 24;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Each image gets its own colour, so a swapped picture is noticed. Image 7 has column 2 and
    /// row 1, giving (130, 80, 200). Steps of 50 stay well clear of the tolerance of 12 in Near.
    /// </summary>
    private static Color32 ColourOf(int image) => image == Thumbnails
        ? new Color32(250, 250, 40, 255)
        : new Color32((byte)(30 + image % 5 * 50), (byte)(30 + image / 5 * 50), 200, 255);

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) <= 12 && Math.Abs(a.G - b.G) <= 12 && Math.Abs(a.B - b.B) <= 12;

    [Fact]
    public void A_panel_of_thumbnails_and_a_profile_picture_shows_their_colours_then_loads_them_again_from_disk()
    {
        var server = new ImageResponder();
        for (int i = 0; i <= Thumbnails; i++)
        {
            // The profile picture is 96 pixels square and the thumbnails 54, so two sizes are
            // covered.
            server.Serve($"img{i}.png", ImageResponder.Png(i == Thumbnails ? 96 : 54, i == Thumbnails ? 96 : 54, ColourOf(i)));
        }
        // The random name makes the store start empty, which the first run relies on to report
        // nothing as cached.
        string store = Path.Combine(Path.GetTempPath(), "ostrel-photo-window-" + Guid.NewGuid().ToString("N")) + "/";
        ReruVavuveRiv.ClientOverride = new HttpClient(server);
        try
        {
            // Server and store outlive both runs while the engine and the loader are made anew, so
            // only files on disk can spare the second run a request.
            foreach (bool secondRun in new[] { false, true })
            {
                window.Run(() =>
                {
                    window.ResetEngine();
                    Camera camera = Camera();
                    var loader = new PhotoLoaderAndroid(new SceneNode("PhotoLoader"), null) { StoreFolderOverride = store };
                    loader.Init();
                    try
                    {
                        var meshes = new ImageMesh[Thumbnails + 1];
                        var flags = new List<(bool Ok, bool FromCache)>();
                        for (int i = 0; i <= Thumbnails; i++)
                        {
                            meshes[i] = new SceneNode("image" + i).AddComponent<ImageMesh>();
                            loader.LoadRemoteImageToTexture("m" + i, ImageResponder.Url($"img{i}.png"), meshes[i], (ok, cached) => flags.Add((ok, cached)));
                        }
                        var watch = Stopwatch.StartNew();
                        // Ends once all 25 callbacks have come, failed ones included; success is
                        // checked afterwards.
                        while (flags.Count <= Thumbnails)
                        {
                            Assert.True(watch.Elapsed < Patience, "the images did not load");
                            window.Host.RenderFrames(1);
                            Thread.Yield();
                        }
                        // The first run must report (true, false) for each image and the second
                        // (true, true).
                        Assert.All(flags, f => Assert.Equal((true, secondRun), f));

                        // A 5 x 5 panel 5 m ahead: the thumbnails row by row, the profile picture last.
                        for (int i = 0; i <= Thumbnails; i++)
                        {
                            // Unlit with a white tint leaves the texture's colours unchanged, so
                            // they can be compared directly. Tiles of 0.8 in cells of 1 leave gaps
                            // between neighbours.
                            Quad("tile" + i, Cell(i), new Vector2(0.8f, 0.8f), Material("Unlit", meshes[i].GetTexture(), new Color(1, 1, 1, 1), 2000));
                        }
                        Screenshot shot = window.Host.RenderFrames(2);
                        for (int i = 0; i <= Thumbnails; i++)
                        {
                            Vector3 viewport = camera.WorldToViewportPoint(Cell(i));
                            Color32 seen = shot.Pixel((int)(viewport.X * shot.Width), (int)((1f - viewport.Y) * shot.Height));
                            Assert.True(Near(seen, ColourOf(i)), $"image {i}: expected {ColourOf(i)}, saw {seen}");
                        }
                    }
                    finally
                    {
                        loader.NativeLib!.Shutdown();
                        window.ResetEngine();
                    }
                });
            }
            // One request per image over both runs shows that the second never went to the server.
            Assert.All(Enumerable.Range(0, Thumbnails + 1), i => Assert.Equal(1, server.RequestsFor($"img{i}.png")));
        }
        finally
        {
            // The override is static, so it is cleared even on failure to keep later tests from
            // using this responder.
            ReruVavuveRiv.ClientOverride = null;
            Directory.Delete(store, recursive: true);
        }
    }

    [Fact]
    public void A_cube_strip_shows_its_six_faces_around_the_viewer()
    {
        Color32[] faces =
        [
            new(220, 40, 40, 255), new(40, 220, 40, 255), new(40, 40, 220, 255),
            new(220, 220, 40, 255), new(40, 220, 220, 255), new(220, 40, 220, 255),
        ];
        const int edge = 16;
        var rgba = new byte[edge * edge * 6 * 4];
        for (int i = 0; i < edge * edge * 6; i++)
        {
            // Each face fills 256 consecutive pixels, so pixel 300 belongs to face 1. The strip is
            // 16 wide and 96 high, with the faces stacked in order.
            Color32 c = faces[i / (edge * edge)];
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (c.R, c.G, c.B, 255);
        }
        var server = new ImageResponder();
        server.Serve("strip.png", ImageResponder.Png(rgba, edge, edge * 6));
        string store = Path.Combine(Path.GetTempPath(), "ostrel-cube-window-" + Guid.NewGuid().ToString("N")) + "/";
        ReruVavuveRiv.ClientOverride = new HttpClient(server);
        try
        {
            window.Run(() =>
            {
                window.ResetEngine();
                var loader = new PhotoLoaderAndroid(new SceneNode("PhotoLoader"), null) { StoreFolderOverride = store };
                loader.Init();
                try
                {
                    // Null means the callback has not come yet, which keeps waiting apart from a
                    // reported failure.
                    bool? loaded = null;
                    loader.DownloadCubemapPhotoIntoTexture(ImageResponder.Url("strip.png"), (ok, _) => loaded = ok);
                    var watch = Stopwatch.StartNew();
                    while (loaded == null)
                    {
                        Assert.True(watch.Elapsed < Patience, "the cube strip did not load");
                        window.Host.RenderFrames(1);
                        Thread.Yield();
                    }
                    Assert.True(loaded);
                    var skybox = new Material(new Shader("Skybox"));
                    skybox.SetTexture("_Tex", loader.SkyboxTexture!);
                    RenderSettings.Skybox = skybox;
                    Camera camera = Camera(fieldOfView: 90f);
                    camera.ClearFlags = CameraClearFlags.Skybox;

                    // right, left, up, down, front, back
                    (Vector3 Axis, float Degrees)[] looks = [(Vector3.UnitY, 90f), (Vector3.UnitY, 270f), (Vector3.UnitX, -90f), (Vector3.UnitX, 90f), (Vector3.UnitY, 0f), (Vector3.UnitY, 180f)];
                    for (int face = 0; face < 6; face++)
                    {
                        // A turn of 90 degrees about y takes the +z view to +x, and -90 about x
                        // takes it to +y. The entries must stay in the same order as the faces
                        // array.
                        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(looks[face].Axis, looks[face].Degrees * MathF.PI / 180f);
                        Screenshot shot = window.Host.RenderFrames(2);
                        // The centre pixel looks straight along the view axis, at the middle of
                        // the face and away from its edges.
                        Color32 seen = shot.Pixel(shot.Width / 2, shot.Height / 2);
                        Assert.True(Near(seen, faces[face]), $"face {face}: expected {faces[face]}, saw {seen}");
                    }
                }
                finally
                {
                    loader.NativeLib!.Shutdown();
                    window.ResetEngine();
                }
            });
        }
        finally
        {
            ReruVavuveRiv.ClientOverride = null;
            Directory.Delete(store, recursive: true);
        }
    }

    /// <summary>
    /// Rows fill from the top left: image 0 is at (-2, 2, 5), image 7 at (0, 1, 5) and the profile
    /// picture, 24, at (2, -2, 5).
    /// </summary>
    private static Vector3 Cell(int image) => new((image % 5 - 2) * 1.0f, (2 - image / 5) * 1.0f, 5f);
}
