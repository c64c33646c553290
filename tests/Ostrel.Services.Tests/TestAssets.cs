/*
 * Finds the assets folder once, by walking up from the test binaries, and throws when the root is
 * reached without a match.
 */
namespace Ostrel.Services.Tests;

internal static class TestAssets
{
    /// <summary>The repository's assets folder, found upward from the test's output.</summary>
    public static string Folder { get; } = Find();

    private static string Find()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            // The marker file keeps an unrelated folder named assets from being taken.
            if (File.Exists(Path.Combine(candidate, "params_map.txt")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("assets");
    }
}
