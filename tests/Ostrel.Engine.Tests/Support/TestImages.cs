/*
 * Makes small images in memory for tests, with no image files on disk. Both encoders take the same
 * pixel layout that Gradient returns: four bytes per pixel in RGBA order, rows tightly packed, top
 * row first. Png compresses the rows and writes the container itself, sending each chunk through
 * WriteChunk, which gets its checksum from Crc32. Jpeg hands the pixels to the native library, so
 * it works only where libturbojpeg.so.0 can be loaded.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Ostrel.Engine.Tests;

/// <summary>Small encoded images made in the test: PNG by hand, JPEG through the system's TurboJPEG.</summary>
internal static unsafe partial class TestImages
{
    /// <summary>Pixels of a <paramref name="width"/> by <paramref name="height"/> gradient, top row first.</summary>
    public static byte[] Gradient(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                // Dividing by width - 1 lets the last column reach 255: a width of 3 gives 0, 127,
                // 255. Math.Max keeps a one-pixel side from dividing by zero.
                rgba[i] = (byte)(x * 255 / Math.Max(1, width - 1));
                rgba[i + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
                rgba[i + 2] = 128;
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    /// <summary>An 8-bit RGBA PNG of the pixels (top row first).</summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // The zlib stream must be disposed before raw is read, because disposal writes the last
        // compressed bytes and the trailer.
        using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // A PNG row starts with its filter type; 0 means unfiltered, so a row of 2 pixels
                // takes 9 bytes.
                zlib.WriteByte(0);
                zlib.Write(rgba, y * width * 4, width * 4);
            }
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel, colour type 6 (RGBA). The last three bytes stay 0: deflate,
        // standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;

        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", raw.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>A baseline JPEG of the pixels (top row first), 4:2:0, quality 90.</summary>
    public static byte[] Jpeg(int width, int height, byte[] rgba)
    {
        nint handle = tjInitCompress();
        try
        {
            byte* output = null;
            nuint size = 0;
            fixed (byte* source = rgba)
            {
                // With output null the library allocates the buffer itself, which is why it is
                // copied and then released with tjFree.
                if (tjCompress2(handle, source, width, width * 4, height, 7, &output, &size, 2, 90, 0) != 0)
                {
                    throw new InvalidOperationException("JPEG encode failed");
                }
            }
            byte[] result = new ReadOnlySpan<byte>(output, (int)size).ToArray();
            tjFree(output);
            return result;
        }
        finally
        {
            tjDestroy(handle);
        }
    }

    /// <summary>
    /// The length counts the body alone, while the checksum covers type and body. IEND therefore
    /// writes length 0 and a checksum of its four type bytes.
    /// </summary>
    private static void WriteChunk(Stream file, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        file.Write(word);
        byte[] typeAndBody = [.. System.Text.Encoding.ASCII.GetBytes(type), .. body];
        file.Write(typeAndBody);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typeAndBody));
        file.Write(word);
    }

    /// <summary>
    /// Bitwise CRC-32 in the reflected form PNG uses, starting from all ones and inverted at the
    /// end.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }
        return ~crc;
    }

    [LibraryImport("libturbojpeg.so.0")]
    private static partial nint tjInitCompress();

    [LibraryImport("libturbojpeg.so.0")]
    private static partial int tjCompress2(nint handle, byte* source, int width, int pitch, int height, int pixelFormat,
        byte** output, nuint* size, int subsampling, int quality, int flags);

    [LibraryImport("libturbojpeg.so.0")]
    private static partial void tjFree(byte* buffer);

    [LibraryImport("libturbojpeg.so.0")]
    private static partial int tjDestroy(nint handle);
}
