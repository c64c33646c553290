using StbImageSharp;

namespace Ostrel.Engine.Desktop.Tests.Screenshots;

public sealed class PngWriterTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DecodesBackToThePixelsTopRowFirst(bool bottomRowFirst)
    {
        const int width = 3, height = 2;
        // Row a is red/green/blue, row b is translucent grey/white/black.
        byte[] rowA = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255];
        byte[] rowB = [128, 128, 128, 100, 255, 255, 255, 255, 0, 0, 0, 255];
        byte[] pixels = bottomRowFirst ? [.. rowB, .. rowA] : [.. rowA, .. rowB];

        using var stream = new MemoryStream();
        PngWriter.Write(stream, pixels, width, height, bottomRowFirst);
        ImageResult image = ImageResult.FromMemory(stream.ToArray(), ColorComponents.RedGreenBlueAlpha);

        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        Assert.Equal([.. rowA, .. rowB], image.Data);
    }

    [Fact]
    public void RefusesShortPixelDataAndLeavesNoFile()
    {
        string path = Path.Combine(Path.GetTempPath(), $"ostrel-png-{Guid.NewGuid():N}.png");
        Assert.Throws<ArgumentException>(() => PngWriter.WriteFile(path, new byte[10], 4, 4, bottomRowFirst: false));
        Assert.False(File.Exists(path));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Write(Stream.Null, [], 0, 0, bottomRowFirst: false));
    }
}
