namespace Ostrel.Engine;

/// <summary>
/// The fonts texts name. "VeyraSans-EFIGS" (Latin, Greek, Cyrillic) is drawn with DejaVu Sans and
/// "NotoSansCJK-Regular" with Noto Sans CJK, both from the system's font packages; each falls back on
/// the other. A file of the font's own name in one of <see cref="SearchDirectories"/> (the assets'
/// fonts folder first) takes precedence. Safe from any thread.
/// </summary>
public static class FontLibrary
{
    public const string DefaultFontName = "VeyraSans-EFIGS";
    public const string CjkFontName = "NotoSansCJK-Regular";
    public const string ArialFontName = "Arial";
    public const string ArialBoldFontName = "Arial Bold";

    private sealed record FontFiles(string[] Regular, string[] Bold, int FaceIndex, string[] FallbackNames);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, FontAsset?> Loaded = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, FontFiles> KnownFonts = new(StringComparer.Ordinal)
    {
        [DefaultFontName] = new(
            ["VeyraSans-EFIGS.ttf", "DejaVuSans.ttf"],
            ["VeyraSans-EFIGS-Bold.ttf", "DejaVuSans-Bold.ttf"],
            0,
            [CjkFontName]),
        // Debug text asks for the system's "Arial"; DejaVu Sans draws it here.
        [ArialFontName] = new(["Arial.ttf", "DejaVuSans.ttf"], ["Arial-Bold.ttf", "DejaVuSans-Bold.ttf"], 0, [CjkFontName]),
        [ArialBoldFontName] = new(["Arial-Bold.ttf", "DejaVuSans-Bold.ttf"], ["Arial-Bold.ttf", "DejaVuSans-Bold.ttf"], 0, [CjkFontName]),
        [CjkFontName] = new(
            ["NotoSansCJK-Regular.ttc", "NotoSansCJK-Regular.otf"],
            ["NotoSansCJK-Bold.ttc", "NotoSansCJK-Bold.otf"],
            0,
            [DefaultFontName]),
    };

    /// <summary>Folders searched for font files, in order.</summary>
    public static List<string> SearchDirectories { get; } = DefaultSearchDirectories();

    /// <summary>The default font, or null when its files are missing (logged).</summary>
    public static FontAsset? Default => Get(DefaultFontName);

    /// <summary>The font of that name, loaded on first use; null (logged once) when the name is
    /// unknown or its files are missing.</summary>
    public static FontAsset? Get(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        lock (Gate)
        {
            if (Loaded.TryGetValue(name, out FontAsset? cached))
            {
                return cached;
            }
        }

        FontAsset? asset = Create(name);
        lock (Gate)
        {
            if (Loaded.TryGetValue(name, out FontAsset? raced))
            {
                return raced;
            }
            Loaded[name] = asset;
        }
        if (asset is not null && KnownFonts.TryGetValue(name, out FontFiles? files))
        {
            foreach (string fallbackName in files.FallbackNames)
            {
                if (Get(fallbackName) is { } fallback)
                {
                    asset.AddFallback(fallback);
                }
            }
        }
        return asset;
    }

    /// <summary>Makes a font available under its name, replacing a loaded one of the same name.</summary>
    public static void Register(FontAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        lock (Gate)
        {
            Loaded[asset.Name] = asset;
        }
    }

    private static FontAsset? Create(string name)
    {
        if (!KnownFonts.TryGetValue(name, out FontFiles? files))
        {
            string? path = FindFile(name + ".ttf") ?? FindFile(name + ".otf") ?? FindFile(name + ".ttc");
            if (path is null)
            {
                TextLog.Error($"Unknown font {name}");
                return null;
            }
            files = new FontFiles([Path.GetFileName(path)], [], 0, []);
        }

        string? regularPath = FindFirst(files.Regular);
        if (regularPath is null)
        {
            TextLog.Error($"No file for font {name} (looked for {string.Join(", ", files.Regular)} in {string.Join(", ", SearchDirectories)})");
            return null;
        }
        string? boldPath = FindFirst(files.Bold);
        int faceIndex = files.FaceIndex;
        return new FontAsset(
            name,
            () => FontFace.Load(regularPath, faceIndex),
            boldPath is null ? null : () => FontFace.Load(boldPath, faceIndex));
    }

    private static string? FindFirst(string[] fileNames)
    {
        foreach (string fileName in fileNames)
        {
            if (FindFile(fileName) is { } path)
            {
                return path;
            }
        }
        return null;
    }

    private static string? FindFile(string fileName)
    {
        foreach (string directory in SearchDirectories.ToArray())
        {
            string path = Path.Combine(directory, fileName);
            if (File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }

    private static List<string> DefaultSearchDirectories()
    {
        var directories = new List<string>();
        if (Resources.Root is { } assets)
        {
            directories.Add(Path.Combine(assets, "fonts"));
        }
        directories.Add("/usr/share/fonts/truetype/dejavu");
        directories.Add("/usr/share/fonts/opentype/noto");
        directories.Add("/usr/share/fonts/truetype/noto");
        return directories;
    }
}
