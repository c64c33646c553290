using System.Text;
using Ostrel.Platform.Java;
using Ostrel.Platform.Native;

namespace Ostrel.Services;

/// <summary>The app's local store folder (always ending in "/") and its named sub-folders.</summary>
public static class LocalStorage
{
    private static volatile string folderPath = "";

    public static string GetStoreFolder() => folderPath;

    /// <summary>Start-up hook: asks the Java side for the store folder once.</summary>
    public static void MemoizeStoreFolder()
    {
        if (string.IsNullOrEmpty(folderPath))
        {
            using var helper = new JavaClass(AndroidSide.LocalStorageClass);
            folderPath = Normalize(helper.CallStatic<string>("getInternalStorageFilePath"));
        }
    }

    /// <summary>Forgets the memoized folder (tests, a store folder moved on the command line).</summary>
    public static void Reset() => folderPath = "";

    /// <summary>The path of a named sub-folder the native library makes; an I/O error when it cannot.</summary>
    public static string GetSubFolder(string name, int mode)
    {
        nint pointer = OstrelAppLib.Storage_GetDir(name, mode, out int length, out long cookie);
        if (pointer == 0)
        {
            throw new IOException("failed to create a folder");
        }
        try
        {
            unsafe
            {
                return Normalize(Encoding.UTF8.GetString((byte*)pointer, length));
            }
        }
        finally
        {
            OstrelAppLib.Storage_FreeForGetDir(cookie, pointer);
        }
    }

    public static void EnsureFolderExists(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    public static string Normalize(string path) => path.EndsWith('/') ? path : path + "/";
}
