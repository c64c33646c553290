namespace Ostrel.Engine;

/// <summary>Decodes JPEG files through the system's TurboJPEG library, header first.</summary>
internal static unsafe class JpegFile
{
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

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
                string? refusal = ImageDecoder.CheckSize(width, height);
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
