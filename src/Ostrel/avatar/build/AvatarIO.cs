/*
 * Lists files and folders, empties a folder and copies folder trees. The two file listings share
 * GetFiles, which filters by name first and then, on request, by contents. File-system failures
 * while listing are logged and give an array instead of an exception, while folder creation,
 * deletion and copying let exceptions reach the caller.
 */
using System.Text.RegularExpressions;

namespace Ostrel.Avatar;

/// <summary>File-system helpers for avatar asset tooling.</summary>
public static class AvatarIO
{
    public static string[] GetFilesAtPath(string path, string searchPattern, string? contentsPattern) =>
        GetFiles(path, searchPattern, contentsPattern, SearchOption.TopDirectoryOnly);

    public static string[] GetFilesRecursivelyAtPath(string path, string searchPattern, string? contentsPattern) =>
        GetFiles(path, searchPattern, contentsPattern, SearchOption.AllDirectories);

    public static string[] GetDirectoriesAtPath(string path, string searchPattern)
    {
        try
        {
            return Directory.GetDirectories(path, searchPattern, SearchOption.TopDirectoryOnly);
        }
        catch (Exception failure) when (IsFileSystemFailure(failure))
        {
            LogAccessFailure(path, failure);
            return [];
        }
    }

    /// <summary>
    /// Creates the folder if needed, then deletes files directly in it; subfolders and their
    /// contents stay.
    /// </summary>
    public static void CreateEmptyFolder(string folderName)
    {
        Directory.CreateDirectory(folderName);
        foreach (string file in Directory.GetFiles(folderName))
        {
            // Names that are nothing but an extension are kept: ".keep" has an empty name part,
            // while "a.txt" gives "a" and is deleted.
            if (Path.GetFileNameWithoutExtension(file).Length > 0)
            {
                File.Delete(file);
            }
        }
    }

    public static void CopyDirectory(string source, string target) => CopyDirectory(new DirectoryInfo(source), new DirectoryInfo(target));

    /// <summary>Copies a folder tree; a target inside the source is refused (logged), since the copy would never end.</summary>
    public static void CopyDirectory(DirectoryInfo source, DirectoryInfo target)
    {
        // Trailing separators are removed so that "/a/b/" and "/a/b" compare as equal and the
        // prefix test below adds exactly one.
        string sourcePath = Path.TrimEndingDirectorySeparator(source.FullName);
        string targetPath = Path.TrimEndingDirectorySeparator(target.FullName);
        if (string.Equals(sourcePath, targetPath, StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        // The added separator keeps siblings apart: "/a/bc" is not inside "/a/b", though it starts
        // with the same text.
        if (targetPath.StartsWith(sourcePath + Path.DirectorySeparatorChar, StringComparison.OrdinalIgnoreCase))
        {
            LW.LogError("Cannot copy \"{0}\" into its own sub-folder \"{1}\"", sourcePath, targetPath);
            return;
        }

        CopyInto(source, target);
    }

    private static void CopyInto(DirectoryInfo source, DirectoryInfo target)
    {
        Directory.CreateDirectory(target.FullName);
        foreach (FileInfo file in source.GetFiles())
        {
            // Files of the same name are replaced; others already in the target stay, so the trees
            // are merged.
            file.CopyTo(Path.Combine(target.FullName, file.Name), overwrite: true);
        }

        foreach (DirectoryInfo sub in source.GetDirectories())
        {
            CopyInto(sub, target.CreateSubdirectory(sub.Name));
        }
    }

    private static string[] GetFiles(string path, string searchPattern, string? contentsPattern, SearchOption option)
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(path, searchPattern, option);
        }
        catch (Exception failure) when (IsFileSystemFailure(failure))
        {
            LogAccessFailure(path, failure);
            return [];
        }

        if (contentsPattern is null)
        {
            return files;
        }

        try
        {
            var regex = new Regex(contentsPattern);
            // ReadLines stops at the first matching line, and the pattern sees one line at a time,
            // so it cannot match across lines. ToArray makes the reading happen inside this try.
            return files.Where(file => File.ReadLines(file).Any(regex.IsMatch)).ToArray();
        }
        catch (Exception failure) when (IsFileSystemFailure(failure) || failure is ArgumentException)
        {
            LogAccessFailure(path, failure);
            // A bad pattern or an unreadable file drops the contents filter as a whole: the files
            // matched by name are returned.
            return files;
        }
    }

    /// <summary>
    /// IOException covers missing folders and overlong paths through its subclasses;
    /// ArgumentException also covers a malformed regular expression.
    /// </summary>
    private static bool IsFileSystemFailure(Exception failure) =>
        failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static void LogAccessFailure(string path, Exception failure) =>
        LW.LogError("Cannot access path \"{0}\": {1}", path, failure.Message);
}
