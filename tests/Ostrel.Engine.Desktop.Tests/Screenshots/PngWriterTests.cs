/*
 * Checks PngWriter by decoding its output with a separate library and by looking at what remains
 * in the folder. Pixels must survive the round trip in either row order, bad sizes must throw
 * without leaving a file, and concurrent writers of one path must leave one complete image. The
 * tests that touch the disk work in a temporary folder of their own and delete it in a finally
 * block.
 */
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
        // Only the input order changes with the flag. The decoded image must start with row A in
        // both cases.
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
        string folder = Directory.CreateTempSubdirectory("ostrel-png-").FullName;
        try
        {
            string path = Path.Combine(folder, "frame.png");
            // A 4 x 4 RGBA image needs 64 bytes, so ten are too few.
            Assert.Throws<ArgumentException>(() => PngWriter.WriteFile(path, new byte[10], 4, 4, bottomRowFirst: false));
            Assert.Empty(Directory.GetFiles(folder));
            Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Write(Stream.Null, [], 0, 0, bottomRowFirst: false));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task WritersOfOnePathAtOnceEachLeaveAWholeFile()
    {
        string folder = Directory.CreateTempSubdirectory("ostrel-png-").FullName;
        try
        {
            string path = Path.Combine(folder, "frame.png");
            byte[] pixels = new byte[64 * 64 * 4];
            Array.Fill(pixels, (byte)200);
            // The barrier holds the four writers until all have arrived, so that their writes
            // overlap. LongRunning asks for dedicated threads, which keeps the blocked waiters
            // from using up the thread pool.
            using var start = new Barrier(4);
            var writers = Enumerable.Range(0, 4).Select(_ => Task.Factory.StartNew(() =>
            {
                start.SignalAndWait(TimeSpan.FromMinutes(1));
                for (int i = 0; i < 50; i++) PngWriter.WriteFile(path, pixels, 64, 64, bottomRowFirst: false);
            }, TaskCreationOptions.LongRunning)).ToArray();

            // The time limit turns a deadlock into a failure instead of a hung run.
            await Task.WhenAll(writers).WaitAsync(TimeSpan.FromMinutes(2));
            ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(pixels, image.Data);
            // Finding nothing but frame.png shows that no writer left a temporary file behind.
            Assert.Equal([path], Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
