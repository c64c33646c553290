/*
 * Feeds the image decoder good, damaged and oversized files and checks its pixels, its error log
 * and its memory use. Valid PNG and JPEG data must decode with row 0 at the bottom. Every bad
 * input must give null and exactly one logged error, without large allocations. The helpers at the
 * end forge such files by patching size or length fields in small valid images, so a huge claimed
 * size costs the test almost nothing. Errors are gathered through the engine's log event, which is
 * hooked up for the lifetime of each test instance.
 */
using System.Buffers.Binary;

namespace Ostrel.Engine.Tests;

public sealed class ImageDecoderTests : IDisposable
{
    private readonly List<string> errors = [];

    public ImageDecoderTests() => EngineRuntime.LogMessageReceivedThreaded += Collect;

    /// <summary>
    /// The event is static, so a handler left attached would keep this instance alive and
    /// collecting messages from later tests.
    /// </summary>
    public void Dispose() => EngineRuntime.LogMessageReceivedThreaded -= Collect;

    private void Collect(string message, string stack, LogKind kind)
    {
        if (kind == LogKind.Error)
        {
            // The threaded log event can fire on a thread other than the test's, so the list is
            // guarded.
            lock (errors)
            {
                errors.Add(message);
            }
        }
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void DecodesWithTheTopRowOfTheFileAtTheTop(string format)
    {
        byte[] rgba = TestImages.Gradient(16, 8);
        byte[] file = format == "png" ? TestImages.Png(16, 8, rgba) : TestImages.Jpeg(16, 8, rgba);

        DecodedImage? image = ImageDecoder.Decode(file);

        Assert.NotNull(image);
        Assert.Equal((16, 8), (image.Width, image.Height));
        // Row 0 is the bottom: the file's last row, where green is full.
        Color32 bottomRight = image.Pixels[15];
        // Row 7 is the top of an 8-row image, so its first pixel is at 7 * 16 = 112.
        Color32 topLeft = image.Pixels[7 * 16];
        // Ranges rather than exact values, because JPEG is lossy.
        Assert.InRange(bottomRight.R, 235, 255);
        Assert.InRange(bottomRight.G, 235, 255);
        Assert.InRange(topLeft.R, 0, 20);
        Assert.InRange(topLeft.G, 0, 20);
        Assert.Equal(255, topLeft.A);
    }

    /// <summary>
    /// Each row holds a label, the data and a text the logged reason must contain; an empty text
    /// accepts any reason. The 8000-a-side JPEG is under the pixel limit and has to fail as
    /// truncated, while 8192 by 8193 is over it.
    /// </summary>
    public static TheoryData<string, byte[], string> BadInputs()
    {
        byte[] png = TestImages.Png(8, 8, TestImages.Gradient(8, 8));
        byte[] jpeg = TestImages.Jpeg(8, 8, TestImages.Gradient(8, 8));
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(30);
        byte[] jpegNoise = new byte[600];
        random.NextBytes(jpegNoise);
        // FF D8 is the JPEG start marker and the next FF opens another marker, so the noise gets
        // past format detection and into the JPEG path.
        jpegNoise[0] = 0xFF;
        jpegNoise[1] = 0xD8;
        jpegNoise[2] = 0xFF;

        return new TheoryData<string, byte[], string>
        {
            { "jpeg cut inside its first segment", jpeg[..17], "" },
            { "jpeg start and noise", jpegNoise, "" },
            { "jpeg cut in half", jpeg[..(jpeg.Length / 2)], "" },
            { "jpeg of 8000 a side cut short", WithJpegSize(jpeg, 8000, 8000)[..^2], "truncated" },
            { "jpeg of 20000 a side", WithJpegSize(jpeg, 20000, 20000), "over the limit" },
            { "jpeg of 8192 by 8193", WithJpegSize(jpeg, 8192, 8193), "over the limit" },
            { "png cut in half", png[..(png.Length / 2)], "truncated" },
            { "png without its end chunk", png[..^12], "truncated" },
            { "png of 16000 a side", WithPngSize(png, 16000, 16000), "over the limit" },
            { "png of 8192 by 8192 plus", WithPngSize(png, 8192, 8193), "over the limit" },
            { "png of zero width", WithPngSize(png, 0, 8), "invalid size" },
            { "png chunk longer than the file", WithPngChunkLength(png, 0x7FFFFFF0), "truncated" },
            { "bmp of 16000 a side", BmpHeader(16000, 16000), "not a PNG or JPEG" },
            { "gif of 20000 a side", [.. "GIF89a"u8, 0x20, 0x4E, 0x20, 0x4E, 0, 0, 0], "not a PNG or JPEG" },
            { "psd of 20000 a side", [.. "8BPS"u8, 0, 1, 0, 0, 0, 0, 0, 0, 0, 3, 0, 0, 0x4E, 0x20, 0, 0, 0x4E, 0x20, 0, 8, 0, 3], "not a PNG or JPEG" },
            { "tga of 16000 a side", [0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x80, 0x3E, 0x80, 0x3E, 32, 0], "not a PNG or JPEG" },
            { "nothing", [], "no data" },
        };
    }

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputIsALoggedErrorAndNoImage(string what, byte[] data, string reason)
    {
        long allocated = 0;
        DecodedImage? image = Bounded.Run(() =>
        {
            // Measured inside the delegate because the counter belongs to the current thread, and
            // Bounded.Run may use a different one.
            long before = GC.GetAllocatedBytesForCurrentThread();
            DecodedImage? decoded = ImageDecoder.Decode(data, what);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            return decoded;
        });

        Assert.Null(image);
        // An 8000 x 8000 picture at four bytes a pixel would take 256,000,000 bytes, so this fails
        // if the output is allocated before the data proves complete.
        Assert.True(allocated < 64 * 1024 * 1024, $"{allocated} bytes allocated");
        string logged = Assert.Single(errors);
        Assert.StartsWith("Image decode failed for " + what + ": ", logged);
        Assert.Contains(reason, logged);
    }

    [Fact]
    public void ATextureKeepsItsPixelsWhenTheNewImageIsRefused()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, new Color(1, 0, 0, 1));
        texture.Apply();

        // A refused load must leave both the size and the pixels alone; a resize to 4 x 4 before
        // the refusal would show below.
        Assert.False(texture.LoadImage(BmpHeader(4, 4)));

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel32(0, 0));
    }

    /// <summary>
    /// Finds the baseline frame header, marker FF C0, and overwrites its size. After the marker
    /// come two length bytes and one precision byte, so height is at offset 5 and width at offset
    /// 7, both big-endian.
    /// </summary>
    private static byte[] WithJpegSize(byte[] jpeg, int width, int height)
    {
        byte[] copy = (byte[])jpeg.Clone();
        for (int i = 2; i + 9 < copy.Length; i++)
        {
            if (copy[i] == 0xFF && copy[i + 1] == 0xC0)
            {
                BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(i + 5), (ushort)height);
                BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(i + 7), (ushort)width);
                return copy;
            }
        }
        // Fails loudly, since an unpatched and valid JPEG would make the bad-input case
        // meaningless.
        throw new InvalidOperationException("no frame header");
    }

    /// <summary>
    /// Width sits at byte 16, after the 8-byte signature and the header chunk's 4-byte length and
    /// 4-byte type; height follows at 20. The chunk's checksum is not recomputed.
    /// </summary>
    private static byte[] WithPngSize(byte[] png, int width, int height)
    {
        byte[] copy = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }

    private static byte[] WithPngChunkLength(byte[] png, uint length)
    {
        byte[] copy = (byte[])png.Clone();
        // The chunk after the 13-byte header chunk.
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(8 + 25), length);
        return copy;
    }

    /// <summary>
    /// Builds a well-formed BMP header: pixel data at byte 54, a 40-byte info header, one plane and
    /// 24 bits per pixel. The rest of the 1024 bytes stays zero, so the format itself is what gets
    /// refused.
    /// </summary>
    private static byte[] BmpHeader(int width, int height)
    {
        var header = new byte[1024];
        header[0] = (byte)'B';
        header[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(22), height);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(28), 24);
        return header;
    }
}
