namespace Ostrel.Engine.Tests;

public sealed class ResourcesTests : IDisposable
{
    // The assets folder sits inside a folder of the test's own, next to a file that paths must not reach.
    private readonly string outside = Path.Combine(Path.GetTempPath(), "ostrel-resources-" + Guid.NewGuid().ToString("N"));
    private readonly string folder;
    private readonly string? previousRoot = Resources.Root;

    public ResourcesTests()
    {
        folder = Path.Combine(outside, "assets");
        Directory.CreateDirectory(Path.Combine(folder, "values"));
        File.WriteAllText(Path.Combine(folder, "values", "strings.xml"), "<resources/>");
        File.WriteAllBytes(Path.Combine(folder, "two-by-two.bmp"), TwoByTwoBitmap());
        File.WriteAllText(Path.Combine(folder, "broken.png"), "not an image");
        Directory.CreateDirectory(Path.Combine(folder, "shaders", "Test"));
        File.WriteAllText(Path.Combine(folder, "shaders", "Test", "FromFile.glsl"), "// program");
        File.WriteAllText(Path.Combine(outside, "outside-assets.txt"), "secret");
        Resources.Root = folder;
    }

    public void Dispose()
    {
        Resources.Root = previousRoot;
        Directory.Delete(outside, recursive: true);
    }

    [Fact]
    public void FilesLoadByPathWithOrWithoutExtension()
    {
        Assert.Equal("<resources/>", Resources.LoadText("values/strings.xml"));
        Assert.Equal("<resources/>", Resources.LoadText("values/strings"));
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
        Assert.Same(fromFile, Shader.Find("Test/FromFile"));
        Assert.Equal(Shader.DefaultRenderQueue, fromFile.RenderQueue);
        Assert.Null(Shader.Find("Test/Missing"));
    }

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
    public void ImagesDecodeWithTheOriginAtTheBottomLeft()
    {
        Texture2D? texture = Resources.LoadImage("two-by-two.bmp");

        Assert.NotNull(texture);
        Assert.Equal(2, texture.Width);
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), texture.GetPixel32(1, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel32(0, 1));
        Assert.Equal(new Color32(255, 255, 255, 255), texture.GetPixel32(1, 1));

        Assert.Null(Resources.LoadImage("broken.png"));
        Assert.False(new Texture2D(1, 1).LoadImage([1, 2, 3]));
    }

    /// <summary>A 24-bit bitmap: bottom row red, green; top row blue, white.</summary>
    private static byte[] TwoByTwoBitmap()
    {
        byte[] rows =
        [
            0, 0, 255, 0, 255, 0, 0, 0, // bottom row (B, G, R per pixel), padded to 8 bytes
            255, 0, 0, 255, 255, 255, 0, 0, // top row
        ];
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write((byte)'B');
        writer.Write((byte)'M');
        writer.Write(54 + rows.Length);
        writer.Write(0);
        writer.Write(54);
        writer.Write(40);
        writer.Write(2);
        writer.Write(2);
        writer.Write((short)1);
        writer.Write((short)24);
        writer.Write(0);
        writer.Write(rows.Length);
        writer.Write(2835);
        writer.Write(2835);
        writer.Write(0);
        writer.Write(0);
        writer.Write(rows);
        writer.Flush();
        return stream.ToArray();
    }
}
