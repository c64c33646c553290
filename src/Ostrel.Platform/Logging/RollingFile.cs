using System.Text;

namespace Ostrel.Platform.Logging;

/// <summary>
/// Appends to a file kept below a size: when an entry would take it past the limit, the file becomes
/// "name.1" (replacing the one before) and a new file is started, so an error repeated every frame
/// cannot fill the disk. Callers serialise their appends and report IO failures themselves.
/// </summary>
internal static class RollingFile
{
    public const long DefaultLimitBytes = 8L * 1024 * 1024;

    public static string PreviousFileOf(string path) => path + ".1";

    public static void Append(string path, string text, long limitBytes)
    {
        var file = new FileInfo(path);
        if (file.Exists && file.Length > 0 && file.Length + Encoding.UTF8.GetByteCount(text) > limitBytes)
        {
            File.Move(path, PreviousFileOf(path), overwrite: true);
        }
        File.AppendAllText(path, text);
    }
}
