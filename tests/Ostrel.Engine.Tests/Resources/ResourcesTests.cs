/*
 * Checks that resources load from the configured assets folder and that no path or link leads out
 * of it. The constructor builds a temporary folder tree with sample files and points the static
 * Resources.Root at it; Dispose puts the old root back and deletes the tree. Text, bytes, shaders
 * and images are all looked up through that root, so the tests share one layout.
 */
namespace Ostrel.Engine.Tests;

public sealed class ResourcesTests : IDisposable
{
    // The assets folder sits inside a folder of the test's own, next to a file that paths must not reach.
    private readonly string outside = Path.Combine(Path.GetTempPath(), "ostrel-resources-" + Guid.NewGuid().ToString("N"));
    private readonly string folder;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the root before it is
    /// replaced.
    /// </summary>
    private readonly string? previousRoot = Resources.Root;

    public ResourcesTests()
    {
        folder = Path.Combine(outside, "assets");
        Directory.CreateDirectory(Path.Combine(folder, "values"));
        File.WriteAllText(Path.Combine(folder, "values", "strings.xml"), "<resources/>");
        File.WriteAllBytes(Path.Combine(folder, "two-by-two.png"), TwoByTwoPng());
        File.WriteAllText(Path.Combine(folder, "broken.png"), "not an image");
        Directory.CreateDirectory(Path.Combine(folder, "shaders", "Test"));
        File.WriteAllText(Path.Combine(folder, "shaders", "Test", "FromFile.glsl"), "// program");
        // A real file just above the root: without it the escape tests would pass simply because
        // nothing was there to read.
        File.WriteAllText(Path.Combine(outside, "outside-assets.txt"), "secret");
        Resources.Root = folder;
    }

    public void Dispose()
    {
        // Restored before the delete, so the static root does not point at a folder that is gone.
        Resources.Root = previousRoot;
        Directory.Delete(outside, recursive: true);
    }

    [Fact]
    public void FilesLoadByPathWithOrWithoutExtension()
    {
        Assert.Equal("<resources/>", Resources.LoadText("values/strings.xml"));
        Assert.Equal("<resources/>", Resources.LoadText("values/strings"));
        // The text is 12 ASCII characters, and File.WriteAllText adds no byte order mark, so the
        // byte count matches.
        Assert.Equal(12, Resources.LoadBytes("values/strings.xml")!.Length);
        Assert.True(Resources.Exists("values/strings"));
        Assert.False(Resources.Exists("values/missing"));
        Assert.Null(Resources.LoadText("values/missing"));
    }

    [Fact]
    public void ShadersAreFoundWhenRegisteredOrWhenTheirProgramFileExists()
    {
        Shader registered = Shader.Register(new Shader("Test/Registered", 3000));

        Assert.Same(registered, Shader.Find("Test/Registered"));
        Shader? fromFile = Shader.Find("Test/FromFile");
        Assert.NotNull(fromFile);
        // The second lookup must return the same instance, so a shader found through its file is
        // kept after first use.
        Assert.Same(fromFile, Shader.Find("Test/FromFile"));
        Assert.Equal(Shader.DefaultRenderQueue, fromFile.RenderQueue);
        Assert.Null(Shader.Find("Test/Missing"));
    }

    /// <summary>
    /// The cases are a direct climb, a climb hidden behind a valid subfolder, an absolute path and
    /// an empty path. Both Exists and LoadBytes must refuse, so neither reveals that an outside
    /// file is there.
    /// </summary>
    [Theory]
    [InlineData("../outside-assets.txt")]
    [InlineData("values/../../outside-assets.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void PathsOutsideTheAssetsFolderAreRefused(string path)
    {
        Assert.False(Resources.Exists(path));
        Assert.Null(Resources.LoadBytes(path));
    }

    [Fact]
    public void SymbolicLinksInsideTheFolderDoNotLeadOutOfIt()
    {
        // Three links: a file link leading out, a folder link leading out, and a file link whose
        // target is inside the root. The last must still load, so links are judged by where they
        // end rather than banned.
        File.CreateSymbolicLink(Path.Combine(folder, "escape.txt"), Path.Combine(outside, "outside-assets.txt"));
        Directory.CreateSymbolicLink(Path.Combine(folder, "up"), outside);
        File.CreateSymbolicLink(Path.Combine(folder, "alias.xml"), Path.Combine(folder, "values", "strings.xml"));

        Assert.Null(Resources.LoadText("escape.txt"));
        // The lookup that fills in a missing extension has to apply the same link check.
        Assert.Null(Resources.LoadText("escape"));
        Assert.Null(Resources.LoadText("up/outside-assets.txt"));
        Assert.Equal("<resources/>", Resources.LoadText("alias.xml"));
    }

    [Fact]
    public void ImagesDecodeWithTheOriginAtTheBottomLeft()
    {
        Texture2D? texture = Resources.LoadImage("two-by-two.png");

        Assert.NotNull(texture);
        Assert.Equal(2, texture.Width);
        // The PNG's second row is red then green, and it must come out as y = 0.
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), texture.GetPixel32(1, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel32(0, 1));
        Assert.Equal(new Color32(255, 255, 255, 255), texture.GetPixel32(1, 1));

        // An image that exists but cannot be decoded gives null, the same result as a missing
        // file.
        Assert.Null(Resources.LoadImage("broken.png"));
        Assert.False(new Texture2D(1, 1).LoadImage([1, 2, 3]));
    }

    /// <summary>Top row blue, white; bottom row red, green.</summary>
    private static byte[] TwoByTwoPng() => TestImages.Png(2, 2,
    [
        0, 0, 255, 255, 255, 255, 255, 255,
        255, 0, 0, 255, 0, 255, 0, 255,
    ]);
}
