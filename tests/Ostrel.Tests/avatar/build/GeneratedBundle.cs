using System.IO.Compression;
using Ostrel.Avatar;
using Ostrel.Engine;

namespace Ostrel.Tests.Avatar;

/// <summary>The generated bundle the app loads, and broken copies of it for the failure tests.</summary>
internal static class GeneratedBundle
{
    private static readonly Lazy<string> PathOnce = new(() =>
    {
        string? prepared = Resources.Root is { } root ? System.IO.Path.Combine(root, "Avatar2", "Linux64", "avatar2") : null;
        if (prepared is not null && File.Exists(prepared))
        {
            return prepared;
        }

        string made = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"ostrel-avatar2-{Environment.ProcessId}");
        File.WriteAllBytes(made, AvatarBundleContent.Full().ToZip());
        return made;
    });

    public static string Path => PathOnce.Value;

    /// <summary>A builder started on the bundle at <paramref name="path"/>, as the first builder of the process.</summary>
    public static AvatarBuilder StartBuilder(string path)
    {
        AvatarBuilder.UnloadBundleForTests();
        AvatarBuilder.AssetBundlePathOverride = path;
        return new SceneNode("AvatarBuilder").AddComponent<AvatarBuilder>();
    }

    /// <summary>A copy of the generated bundle with one entry replaced (null: removed).</summary>
    public static string CopyWith(string entryName, string? text)
    {
        string copy = System.IO.Path.Combine(Directory.CreateTempSubdirectory("avatar-bundle").FullName, "avatar2");
        File.Copy(Path, copy);
        using (var zip = ZipFile.Open(copy, ZipArchiveMode.Update))
        {
            zip.GetEntry(entryName)?.Delete();
            if (text is not null)
            {
                using var writer = new StreamWriter(zip.CreateEntry(entryName).Open());
                writer.Write(text);
            }
        }

        return copy;
    }

    public static string ManifestText()
    {
        using var zip = ZipFile.OpenRead(Path);
        using var reader = new StreamReader(zip.GetEntry(ManifestEntry)!.Open());
        return reader.ReadToEnd();
    }

    public const string ManifestEntry = AvatarBuilder.ASSET_PATH_PREFIX + AvatarAssetsManifest.AVATAR_ASSETS_MANIFEST;
}
