using System.IO.Compression;
using System.Text;
using Ostrel.Engine;

namespace Ostrel.Avatar;

/// <summary>
/// The avatar asset bundle: one ZIP whose entry names are the asset names, in bundle order. Text assets are UTF-8,
/// ".glb" entries glTF 2.0 binaries, ".png" entries textures, ".template" entries JSON node trees. Each asset is
/// decoded on first load and then kept; a load that fails is logged once and answered with null.
/// </summary>
public sealed class AvatarAssetBundle : IAvatarAssetSource
{
    public const string TemplateExtension = ".template";

    private readonly List<string> names;
    private readonly Dictionary<string, byte[]> entries;
    private readonly Dictionary<(string, Type), object?> loaded = new();

    private AvatarAssetBundle(List<string> names, Dictionary<string, byte[]> entries)
    {
        this.names = names;
        this.entries = entries;
    }

    public IReadOnlyList<string> AssetNames => names;

    /// <summary>The bundle in a file, or null with the cause when the file is missing or not a readable ZIP.</summary>
    public static AvatarAssetBundle? Open(string path, out string? error)
    {
        try
        {
            using FileStream file = File.OpenRead(path);
            return Read(file, out error);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            error = failure.Message;
            return null;
        }
    }

    public static AvatarAssetBundle? Read(Stream stream, out string? error)
    {
        try
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            var names = new List<string>();
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/') || entries.ContainsKey(entry.FullName))
                {
                    continue;
                }

                using Stream data = entry.Open();
                using var buffer = new MemoryStream();
                data.CopyTo(buffer);
                names.Add(entry.FullName);
                entries[entry.FullName] = buffer.ToArray();
            }

            error = null;
            return new AvatarAssetBundle(names, entries);
        }
        catch (Exception failure) when (failure is InvalidDataException or IOException or NotSupportedException)
        {
            error = failure.Message;
            return null;
        }
    }

    public bool Contains(string assetName) => entries.ContainsKey(assetName);

    public byte[]? LoadBytes(string assetName) => entries.GetValueOrDefault(assetName);

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    public object? LoadAsset(string assetName, Type type)
    {
        if (loaded.TryGetValue((assetName, type), out object? cached))
        {
            if (cached is not EngineObject engineObject || !engineObject.IsDestroyed)
            {
                return cached;
            }

            // The engine was reset under this bundle: everything decoded from it is gone, so decode afresh.
            loaded.Clear();
        }

        object? asset = null;
        if (entries.TryGetValue(assetName, out byte[]? bytes))
        {
            asset = Decode(assetName, bytes, type, out string? error);
            if (asset is null)
            {
                LW.LogError("Bundle asset {0} is not a {1}: {2}", assetName, type.Name, error);
            }
        }

        loaded[(assetName, type)] = asset;
        return asset;
    }

    /// <summary>Every template of the bundle, in bundle order; a template that cannot be read is left out (logged).</summary>
    public SceneNode[] LoadAllTemplates() =>
        names.Where(n => n.EndsWith(TemplateExtension, StringComparison.Ordinal))
            .Select(LoadAsset<SceneNode>)
            .OfType<SceneNode>()
            .ToArray();

    private object? Decode(string assetName, byte[] bytes, Type type, out string? error)
    {
        error = null;
        if (type == typeof(string))
        {
            return Encoding.UTF8.GetString(bytes);
        }

        if (type == typeof(Texture2D) || type == typeof(Texture))
        {
            var texture = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(assetName) };
            if (texture.LoadImage(bytes))
            {
                return texture;
            }

            EngineRuntime.Destroy(texture);
            error = "not an image";
            return null;
        }

        if (type == typeof(GltfModel))
        {
            return GltfModel.Parse(bytes, assetName, out error);
        }

        if (type == typeof(SceneNode) && assetName.EndsWith(TemplateExtension, StringComparison.Ordinal))
        {
            return TemplateReader.Read(Encoding.UTF8.GetString(bytes), assetName, LoadAsset<GltfModel>, this, out error);
        }

        error = "no such kind of asset";
        return null;
    }
}
