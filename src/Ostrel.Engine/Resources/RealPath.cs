using System.Runtime.InteropServices;

namespace Ostrel.Engine;

/// <summary>The canonical path of an existing file or folder, with every symbolic link on the way resolved.</summary>
internal static partial class RealPath
{
    /// <summary>The resolved path, or null when it cannot be resolved (missing, a loop of links, no permission).</summary>
    public static string? Of(string path)
    {
        nint resolved = realpath(path, 0);
        if (resolved == 0)
        {
            return null;
        }
        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            free(resolved);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint realpath(string path, nint resolved);

    [LibraryImport("libc")]
    private static partial void free(nint pointer);
}
