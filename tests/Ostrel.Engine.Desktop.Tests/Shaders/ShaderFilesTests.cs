/*
 * Compiles the shader assets through ProgramCache on the test window and checks the resulting
 * programs and their uniforms. Shader names come from the asset folder on disk, found by walking
 * up from the test binaries, while the text itself is loaded through Resources.LoadText. The cache
 * answers a missing or broken shader with a fallback program instead of throwing, so the tests
 * tell success by the program's name. Each test creates its own cache inside window.RunTest and
 * disposes it there.
 */
namespace Ostrel.Engine.Desktop.Tests.Shaders;

[Collection(WindowCollection.Name)]
public sealed class ShaderFilesTests
{
    private readonly WindowFixture window;

    public ShaderFilesTests(WindowFixture window) => this.window = window;

    public static TheoryData<string> ShaderNames()
    {
        var data = new TheoryData<string>();
        string? root = ShaderRoot();
        Assert.NotNull(root);
        // Ordinal sorting gives the cases the same order on every machine, whatever order the file
        // system lists them in.
        foreach (string file in Directory.EnumerateFiles(root, "*.glsl", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Shader names use forward slashes and no extension on every platform: UI\Tile.glsl
            // under the root becomes "UI/Tile".
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Files under include are left out, so they are not compiled as shaders in their own
            // right.
            if (relative.StartsWith("include/", StringComparison.Ordinal)) continue;
            data.Add(relative[..^".glsl".Length]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShaderNames))]
    public void EveryShaderCompilesWithEveryKeywordSet(string shader)
    {
        window.RunTest(() =>
        {
            using var cache = new ProgramCache(Resources.LoadText);
            // The four possible combinations of the two keywords.
            string[][] keywordSets = [[], ["STENCIL_ON"], ["CURVING_ON"], ["CURVING_ON", "STENCIL_ON"]];
            foreach (string[] keywords in keywordSets)
            {
                GlProgram program = cache.Get(shader, ProgramCache.KeywordKey(keywords), keywords);
                // A failed compile would show here as the name "(fallback)".
                Assert.Equal(shader, program.Name);
            }
        });
    }

    [Fact]
    public void TheTileShaderCompilesForVideoPlanes()
    {
        window.RunTest(() =>
        {
            using var cache = new ProgramCache(Resources.LoadText);
            string[] keywords = ["CURVING_ON", "STENCIL_ON", "USE_VIDEO_YUV"];
            GlProgram program = cache.Get("UI/Tile", ProgramCache.KeywordKey(keywords), keywords);
            Assert.Equal("UI/Tile", program.Name);
            Assert.Contains(program.Uniforms, u => u.Name == "_MainTexV");
        });
    }

    [Fact]
    public void AMissingOrBrokenShaderDrawsWithTheFallback()
    {
        window.RunTest(() =>
        {
            var files = new Dictionary<string, string>
            {
                ["shaders/Broken.glsl"] = "#ifdef VERTEX\nvoid main() { this is not glsl }\n#endif\n",
            };
            // The lookup gives null for an unknown path, which makes the "Missing" case. "Broken"
            // is found under shaders/Broken.glsl but does not compile.
            using var cache = new ProgramCache(path => files.GetValueOrDefault(path));

            Assert.Equal("(fallback)", cache.Get("Missing", "", []).Name);
            Assert.Equal("(fallback)", cache.Get("Broken", "", []).Name);
        });
    }

    [Fact]
    public void UniformInitialisersBecomeTheDefaults()
    {
        window.RunTest(() =>
        {
            using var cache = new ProgramCache(Resources.LoadText);
            GlProgram program = cache.Get("UI", "CURVING_ON", ["CURVING_ON"]);

            // Vector4(1) has all four components set to 1, so the default must be opaque white.
            Assert.Contains(program.Uniforms, u => u.Name == "_Color" && u.Default == new System.Numerics.Vector4(1));
            Assert.Contains(program.Uniforms, u => u.Name == "_CurvingRadius" && u.Default.X == 10f);
            Assert.Contains(program.Uniforms, u => u.Name == "_MainTex" && u.TextureUnit == 0);
        });
    }

    /// <summary>
    /// Returns the nearest assets/shaders folder at or above the test binaries, or null once the
    /// file system root has been passed.
    /// </summary>
    private static string? ShaderRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets", "shaders");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
