namespace Ostrel.Engine;

/// <summary>
/// Files shipped with the app under the repository's assets/ folder, loaded by relative path with '/' separators.
/// A path may leave out the file's extension when exactly one file of that name exists. Paths that leave the folder
/// are refused. The folder is <c>OSTREL_ASSETS</c> when set, else the first "assets" folder found from the app's
/// base directory upward.
/// </summary>
public static class Resources
{
    public const string AssetsEnvironmentVariable = "OSTREL_ASSETS";

    private static readonly object RootLock = new();
    private static string? root;
    private static bool rootSearched;

    /// <summary>The assets folder in use, or null when none was found.</summary>
    public static string? Root
    {
        get
        {
            lock (RootLock)
            {
                if (!rootSearched)
                {
                    root = FindRoot();
                    rootSearched = true;
                }

                return root;
            }
        }

        set
        {
            lock (RootLock)
            {
                root = value is null ? null : Path.GetFullPath(value);
                rootSearched = true;
            }
        }
    }

    public static bool Exists(string path) => Resolve(path, logMissing: false) is not null;

    /// <summary>The file's text (UTF-8), or null (logged) when it is missing or unreadable.</summary>
    public static string? LoadText(string path) => Read(path, File.ReadAllText);

    /// <summary>The file's bytes, or null (logged) when it is missing or unreadable.</summary>
    public static byte[]? LoadBytes(string path) => Read(path, File.ReadAllBytes);

    /// <summary>The image decoded into a texture with its origin at the bottom left, or null (logged).</summary>
    public static Texture2D? LoadImage(string path)
    {
        byte[]? bytes = LoadBytes(path);
        if (bytes is null)
        {
            return null;
        }

        DecodedImage? image = ImageDecoder.Decode(bytes, path);
        return image is null ? null : Texture2D.FromDecoded(image, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>The full path of the file behind a resource path, or null when there is none.</summary>
    public static string? GetFullPath(string path) => Resolve(path, logMissing: false);

    private static TContent? Read<TContent>(string path, Func<string, TContent> read) where TContent : class
    {
        string? file = Resolve(path, logMissing: true);
        if (file is null)
        {
            return null;
        }

        try
        {
            return read(file);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            EngineRuntime.Log(LogKind.Error, $"Resources: cannot read \"{path}\": {exception.Message}");
            return null;
        }
    }

    private static string? Resolve(string path, bool logMissing)
    {
        string? assets = Root;
        if (assets is null)
        {
            if (logMissing)
            {
                EngineRuntime.Log(LogKind.Error, $"Resources: no assets folder; cannot load \"{path}\"");
            }

            return null;
        }

        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\\') || path.Contains('\0'))
        {
            EngineRuntime.Log(LogKind.Error, $"Resources: \"{path}\" is not a relative resource path");
            return null;
        }

        string full = Path.GetFullPath(Path.Combine(assets, path));
        string rootWithSeparator = assets.EndsWith(Path.DirectorySeparatorChar) ? assets : assets + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            EngineRuntime.Log(LogKind.Error, $"Resources: \"{path}\" leads outside the assets folder");
            return null;
        }

        string? found = File.Exists(full) ? full : FindWithoutExtension(full);
        if (found is null)
        {
            if (logMissing)
            {
                EngineRuntime.Log(LogKind.Error, $"Resources: \"{path}\" not found");
            }

            return null;
        }

        // A symbolic link inside the folder may point anywhere: what counts is where the file really is.
        string? real = RealPath.Of(found);
        string? realRoot = RealPath.Of(assets);
        if (real is null || realRoot is null
            || !real.StartsWith(realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            EngineRuntime.Log(LogKind.Error, $"Resources: \"{path}\" leads outside the assets folder");
            return null;
        }

        return found;
    }

    private static string? FindWithoutExtension(string fullWithoutExtension)
    {
        string? directory = Path.GetDirectoryName(fullWithoutExtension);
        string name = Path.GetFileName(fullWithoutExtension);
        if (directory is null || name.Length == 0 || !Directory.Exists(directory))
        {
            return null;
        }

        string? match = null;
        foreach (string candidate in Directory.EnumerateFiles(directory, name + ".*"))
        {
            if (Path.GetFileNameWithoutExtension(candidate) != name)
            {
                continue;
            }

            if (match is not null)
            {
                EngineRuntime.Log(LogKind.Warning, $"Resources: \"{name}\" is ambiguous in {directory}; give the extension");
                return null;
            }

            match = candidate;
        }

        return match;
    }

    private static string? FindRoot()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(AssetsEnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            if (Directory.Exists(fromEnvironment))
            {
                return Path.GetFullPath(fromEnvironment);
            }

            EngineRuntime.Log(LogKind.Error, $"Resources: {AssetsEnvironmentVariable} names \"{fromEnvironment}\", which is not a folder");
            return null;
        }

        for (DirectoryInfo? directory = new(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            string candidate = Path.Combine(directory.FullName, "assets");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
