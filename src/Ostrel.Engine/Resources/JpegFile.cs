namespace Ostrel.Engine;

/// <summary>Decodes JPEG files through the system's TurboJPEG library, header first.</summary>
internal static unsafe class JpegFile
{
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>
    /// Null when the file has an image scan and an end marker after it, otherwise the reason it is refused: a file
    /// cut short is refused before its pixels are allocated.
    /// </summary>
    internal static string? CheckComplete(ReadOnlySpan<byte> data)
    {
        int at = 2;
        while (true)
        {
            // Markers may be padded with any number of 0xFF bytes.
            while (at < data.Length && data[at] == 0xFF && at + 1 < data.Length && data[at + 1] == 0xFF)
            {
                at++;
            }
            if (data.Length - at < 2 || data[at] != 0xFF)
            {
                return "truncated data";
            }
            byte marker = data[at + 1];
            at += 2;
            if (marker == 0xDA)
            {
                break;
            }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                continue;
            }
            if (marker == 0xD9 || data.Length - at < 2)
            {
                return "truncated data";
            }
            int length = (data[at] << 8) | data[at + 1];
            if (length < 2 || data.Length - at < length)
            {
                return "truncated data";
            }
            at += length;
        }
        // Inside scans 0xFF is always followed by 0 or a restart marker, so 0xFF 0xD9 is the end of the image.
        return data[at..].IndexOf((ReadOnlySpan<byte>)[0xFF, 0xD9]) < 0 ? "truncated data" : null;
    }

    public static DecodedImage? Decode(ReadOnlySpan<byte> encoded, string name)
    {
        nint handle;
        try
        {
            handle = TurboJpeg.InitDecompress();
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return ImageDecoder.Fail(name, "the JPEG library is not available: " + exception.Message);
        }
        if (handle == 0)
        {
            return ImageDecoder.Fail(name, "the JPEG decoder could not be created");
        }

        try
        {
            fixed (byte* source = encoded)
            {
                if (TurboJpeg.DecompressHeader(handle, source, (nuint)encoded.Length, out int width, out int height, out _, out _) != 0)
                {
                    return ImageDecoder.Fail(name, TurboJpeg.ErrorText(handle));
                }
                string? refusal = ImageDecoder.CheckSize(width, height) ?? CheckComplete(encoded);
                if (refusal is not null)
                {
                    return ImageDecoder.Fail(name, refusal);
                }

                var pixels = new Color32[width * height];
                fixed (Color32* target = pixels)
                {
                    // Any warning (a truncated file among them) stops the decode, and so does an absurd number of
                    // progressive scans.
                    int flags = TurboJpeg.FlagBottomUp | TurboJpeg.FlagStopOnWarning | TurboJpeg.FlagLimitScans;
                    if (TurboJpeg.Decompress(handle, source, (nuint)encoded.Length, (byte*)target, width, width * 4, height,
                            TurboJpeg.PixelFormatRgba, flags) != 0)
                    {
                        return ImageDecoder.Fail(name, TurboJpeg.ErrorText(handle));
                    }
                }
                return new DecodedImage(width, height, pixels);
            }
        }
        finally
        {
            TurboJpeg.Destroy(handle);
        }
    }
}
