namespace Ostrel.Platform;

/// <summary>
/// The app's local store folder: $XDG_DATA_HOME/ostrel (default ~/.local/share/ostrel), or the folder
/// given on the command line with --data-dir.
/// </summary>
public static class StoreFolder
{
    private static volatile string? overridePath;

    /// <summary>The store folder in use; created on first use.</summary>
    public static string Path
    {
        get
        {
            string path = overridePath ?? DefaultPath();
            try
            {
                Directory.CreateDirectory(path);
            }
            catch (Exception)
            {
                // Callers that write into the folder report their own failure.
            }
            return path;
        }
    }

    /// <summary>Uses the given folder from now on (null goes back to the default).</summary>
    public static void Override(string? path) => overridePath = string.IsNullOrEmpty(path) ? null : System.IO.Path.GetFullPath(path);

    /// <summary>The full path of a file directly inside the store folder.</summary>
    public static string FileIn(string fileName) => System.IO.Path.Combine(Path, fileName);

    private static string DefaultPath()
    {
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = System.IO.Path.Combine(home, ".local", "share");
        }
        return System.IO.Path.Combine(dataHome, "ostrel");
    }
}
