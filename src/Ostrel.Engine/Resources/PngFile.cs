using System.Buffers.Binary;

namespace Ostrel.Engine;

/// <summary>Reads a PNG file's chunk structure without decoding it: its size and whether it is complete.</summary>
internal static class PngFile
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    /// <summary>
    /// Null when the file is a whole PNG (a header chunk first, image data, and an end chunk inside the data),
    /// otherwise the reason it is refused. The size comes from the header chunk.
    /// </summary>
    public static string? Check(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = 0;
        height = 0;
        int offset = Signature.Length;
        bool sawHeader = false;
        bool sawData = false;
        while (true)
        {
            if (data.Length - offset < 12)
            {
                return "truncated data";
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[offset..]);
            ReadOnlySpan<byte> type = data.Slice(offset + 4, 4);
            if (length > int.MaxValue || data.Length - offset - 12 < length)
            {
                return "truncated data";
            }
            ReadOnlySpan<byte> body = data.Slice(offset + 8, (int)length);
            if (!sawHeader)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    return "no header chunk";
                }
                uint w = BinaryPrimitives.ReadUInt32BigEndian(body);
                uint h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                string? refusal = ImageDecoder.CheckSize(w, h);
                if (refusal is not null)
                {
                    return refusal;
                }
                width = (int)w;
                height = (int)h;
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                sawData = true;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                return sawData ? null : "no image data";
            }
            offset += 12 + (int)length;
        }
    }
}
