/*
 * Checks the disk cache for downloaded images: trimming an overfull folder, naming files and
 * tracking what is cached. Each test uses its own temporary folder and deletes it afterwards.
 */
using Ostrel.Services;

namespace Ostrel.Tests.Services.Images;

public sealed class FileCacheTests : IDisposable
{
    /// <summary>
    /// Ends in a slash because the expected paths are formed by plain joining, as in store +
    /// "cache/photoTextures/".
    /// </summary>
    private readonly string store = Path.Combine(Path.GetTempPath(), "ostrel-cache-" + Guid.NewGuid().ToString("N")) + "/";

    public void Dispose() => Directory.Delete(store, recursive: true);

    [Theory]
    [InlineData(1024, 1024)]
    [InlineData(1025, 512)]
    public void A_full_folder_is_left_alone_and_an_overfull_one_keeps_half_the_slots_newest_first(int files, int kept)
    {
        string folder = Path.Combine(store, "cache", "photoTextures");
        Directory.CreateDirectory(folder);
        // File i is i minutes newer than the first, so name order equals age order and the names
        // show which files survived.
        DateTime oldest = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < files; i++)
        {
            string path = Path.Combine(folder, $"{i:D5}.jpg");
            File.WriteAllBytes(path, []);
            File.SetLastWriteTimeUtc(path, oldest.AddMinutes(i));
        }

        // The constructor does the trimming, so the files must exist before it runs.
        var cache = new FileCache(store, "photoTextures", ".jpg", 1024);

        string[] left = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(kept, left.Length);
        Assert.Equal($"{files - 1:D5}.jpg", left[^1]);
        // With 1025 files and 512 kept, the oldest survivor is 1025 - 512 = 513, "00513.jpg". With
        // 1024 files none goes and it is "00000.jpg".
        Assert.Equal($"{files - kept:D5}.jpg", left[0]);
        Assert.Equal(store + "cache/photoTextures/", cache.FolderPath);
    }

    [Fact]
    public void A_url_maps_to_its_md5_name_and_is_cached_only_once_registered()
    {
        var cache = new FileCache(store, "photoTextures", ".jpg", 1024);
        const string url = "https://media.example.test/a.png";

        Assert.Equal(store + "cache/photoTextures/3fb05d97c1642ad975e8056062fd4261.jpg", cache.GetLocalFilePathForSourceUrl(url));
        Assert.False(cache.IsTextureOnDisk(url));
        // No image file is written here: registration alone makes the address count as cached, and
        // Reset forgets it.
        cache.RegisterLoadedPhoto(url);
        Assert.True(cache.IsTextureOnDisk(url));
        cache.Reset();
        Assert.False(cache.IsTextureOnDisk(url));
    }

}
