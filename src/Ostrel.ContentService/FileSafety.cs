/*
 * Creates folders and replaces files so that a reader finds either the old content or the new, not
 * a part of it. WriteAtomic fills a temporary file, flushes it to disk and renames it over the
 * target; the string overload encodes to UTF-8 and hands on to it. Unix modes are applied only off
 * Windows.
 */
namespace Ostrel.ContentService;

/// <summary>Owner-only files and folders, written whole or not at all.</summary>
static class FileSafety
{
    const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// The folder mode is 0700: without the execute bit even the owner could not open files inside
    /// it.
    /// </summary>
    const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    public static void CreateOwnerFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, OwnerFolder);
    }

    /// <summary>Writes to a temporary sibling, then renames it over the target.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, bool ownerOnly)
    {
        // The temporary file sits beside the target, so the rename stays within one file system.
        // The process id and random part keep parallel writers apart, and CreateNew fails if the
        // name is taken.
        var temp = path + ".tmp-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8];
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Set at creation, so the file is not readable by others even for a moment.
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerFile;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            // Forces the bytes to disk before the rename, or a crash could leave the target name
            // on an incomplete file.
            stream.Flush(true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public static void WriteAtomic(string path, string text, bool ownerOnly) =>
        WriteAtomic(path, System.Text.Encoding.UTF8.GetBytes(text), ownerOnly);
}
