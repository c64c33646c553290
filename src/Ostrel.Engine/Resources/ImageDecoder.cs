using System.Runtime.InteropServices;
using StbImageSharp;

namespace Ostrel.Engine;

/// <summary>
/// Decodes PNG and JPEG images into RGBA32 with the origin at the bottom left. Safe to call from any thread.
/// Other formats, truncated files and images over the size limits are refused before any pixel is decoded.
/// </summary>
public static class ImageDecoder
{
    /// <summary>The longest side an image may have.</summary>
    public const int MaxSide = 8192;
    /// <summary>The most pixels an image may have.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>The decoded image, or null (logged) when the bytes are not an image this decoder reads.</summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> encoded, string? sourceName = null)
    {
        string name = sourceName ?? "image";
        try
        {
            if (PngFile.HasSignature(encoded))
            {
                return DecodePng(encoded, name);
            }
            if (JpegFile.HasSignature(encoded))
            {
                return JpegFile.Decode(encoded, name);
            }
            return Fail(name, encoded.IsEmpty ? "no data" : "not a PNG or JPEG image");
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            return Fail(name, exception.Message);
        }
    }

    /// <summary>Null when the size is one this decoder accepts, otherwise the reason it is refused.</summary>
    internal static string? CheckSize(long width, long height)
    {
        if (width <= 0 || height <= 0)
        {
            return $"invalid size {width}x{height}";
        }
        if (width > MaxSide || height > MaxSide || width * height > MaxPixels)
        {
            return $"size {width}x{height} is over the limit of {MaxSide} px a side and {MaxPixels} pixels";
        }
        return null;
    }

    internal static DecodedImage? Fail(string name, string reason)
    {
        EngineRuntime.Log(LogKind.Error, $"Image decode failed for {name}: {reason}");
        return null;
    }

    private static DecodedImage? DecodePng(ReadOnlySpan<byte> encoded, string name)
    {
        string? refusal = PngFile.Check(encoded, out int width, out int height) ?? CheckSize(width, height);
        if (refusal is not null)
        {
            return Fail(name, refusal);
        }

        ImageResult image = ImageResult.FromMemory(encoded.ToArray(), ColorComponents.RedGreenBlueAlpha);
        if (image is null || image.Data is null || image.Width != width || image.Height != height
            || image.Data.Length < (long)width * height * 4)
        {
            return Fail(name, "no pixels");
        }

        var pixels = new Color32[width * height];
        ReadOnlySpan<Color32> source = MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, width * height * 4));

        // Files store the top row first; textures keep the bottom row first.
        for (int row = 0; row < height; row++)
        {
            source.Slice((height - 1 - row) * width, width).CopyTo(pixels.AsSpan(row * width, width));
        }

        return new DecodedImage(width, height, pixels);
    }
}
