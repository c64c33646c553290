using System.Runtime.InteropServices;
using StbImageSharp;

namespace Ostrel.Engine;

/// <summary>Decodes encoded images into RGBA32 with the origin at the bottom left. Safe to call from any thread.</summary>
public static class ImageDecoder
{
    /// <summary>The decoded image, or null (logged) when the bytes are not an image this decoder reads.</summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> encoded, string? sourceName = null)
    {
        if (encoded.IsEmpty)
        {
            EngineRuntime.Log(LogKind.Error, $"Image decode failed for {sourceName ?? "image"}: no data");
            return null;
        }

        ImageResult image;
        try
        {
            // The decoder reads from a stream of its own; a copy keeps the caller's span free.
            using var stream = new MemoryStream(encoded.ToArray(), writable: false);
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            EngineRuntime.Log(LogKind.Error, $"Image decode failed for {sourceName ?? "image"}: {exception.Message}");
            return null;
        }

        if (image is null || image.Data is null || image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
        {
            EngineRuntime.Log(LogKind.Error, $"Image decode failed for {sourceName ?? "image"}: no pixels");
            return null;
        }

        int width = image.Width;
        int height = image.Height;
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
