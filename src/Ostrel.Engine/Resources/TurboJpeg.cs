/*
 * Binds native JPEG decoding for JpegFile, which creates a handle, reads the header, decompresses
 * into its own pixel buffer and destroys the handle in a finally block.
 */
using System.Runtime.InteropServices;

namespace Ostrel.Engine;

/// <summary>The decompression entry points of the system's TurboJPEG library.</summary>
internal static unsafe partial class TurboJpeg
{
    private const string Library = "libturbojpeg.so.0";

    public const int PixelFormatRgba = 7;
    public const int FlagBottomUp = 2;
    public const int FlagStopOnWarning = 8192;
    public const int FlagLimitScans = 32768;

    [LibraryImport(Library, EntryPoint = "tjInitDecompress")]
    public static partial nint InitDecompress();

    [LibraryImport(Library, EntryPoint = "tjDecompressHeader3")]
    public static partial int DecompressHeader(nint handle, byte* jpegBuf, nuint jpegSize,
        out int width, out int height, out int subsampling, out int colorspace);

    /// <summary>
    /// Pitch is the byte length of one output row: a 100-pixel-wide RGBA image needs 400. The
    /// destination must hold pitch * height bytes; nonzero means failure.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "tjDecompress2")]
    public static partial int Decompress(nint handle, byte* jpegBuf, nuint jpegSize, byte* dstBuf,
        int width, int pitch, int height, int pixelFormat, int flags);

    [LibraryImport(Library, EntryPoint = "tjGetErrorStr2")]
    public static partial nint GetErrorText(nint handle);

    [LibraryImport(Library, EntryPoint = "tjDestroy")]
    public static partial int Destroy(nint handle);

    /// <summary>
    /// Copies the native message into a managed string, so call it before Destroy; a null pointer
    /// gives "unknown error".
    /// </summary>
    public static string ErrorText(nint handle) => Marshal.PtrToStringAnsi(GetErrorText(handle)) ?? "unknown error";
}
