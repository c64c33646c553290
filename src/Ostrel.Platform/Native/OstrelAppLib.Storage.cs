using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Ostrel.Platform.Logging;

namespace Ostrel.Platform.Native;

public static partial class OstrelAppLib
{
    private static readonly ConcurrentDictionary<long, nint> StoragePaths = new();
    private static long lastStorageCookie;

    /// <summary>
    /// Makes (when missing) the named sub-folder of the store folder and returns its path as unmanaged UTF-8
    /// bytes of <paramref name="pathLength"/>, which the caller frees with <see cref="Storage_FreeForGetDir"/>.
    /// Null when the name is not a plain folder name or the folder cannot be made. Mode 0 is owner-only.
    /// </summary>
    public static nint Storage_GetDir(string name, int mode, out int pathLength, out long cookie)
    {
        pathLength = 0;
        cookie = 0;
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0)
        {
            AndroidLog.__android_log_write(6, "Ostrel", "[Storage] refused folder name \"" + name + "\"");
            return 0;
        }
        string path = System.IO.Path.Combine(StoreFolder.Path, name);
        try
        {
            if (mode == 0 && !OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            else
            {
                Directory.CreateDirectory(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AndroidLog.__android_log_write(6, "Ostrel", "[Storage] cannot make " + path + ": " + e.Message);
            return 0;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(path);
        nint pointer = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, pointer, bytes.Length);
        cookie = Interlocked.Increment(ref lastStorageCookie);
        StoragePaths[cookie] = pointer;
        pathLength = bytes.Length;
        return pointer;
    }

    /// <summary>Frees a path from <see cref="Storage_GetDir"/>; an unknown or already freed pair is ignored.</summary>
    public static void Storage_FreeForGetDir(long cookie, nint pointer)
    {
        if (pointer != 0 && StoragePaths.TryGetValue(cookie, out nint stored) && stored == pointer
            && StoragePaths.TryRemove(cookie, out _))
        {
            Marshal.FreeHGlobal(pointer);
        }
    }

    /// <summary>How many paths are handed out and not yet freed.</summary>
    public static int OutstandingStoragePaths => StoragePaths.Count;
}
