namespace Ostrel.Engine.Desktop.Tests.Shaders;

public sealed class ShaderSourceFileTests
{
    [Fact]
    public void PragmasSetTheRenderStateAndLeaveTheCompiledText()
    {
        const string text = """
            #version 330 core
            #pragma blend One OneMinusSrcAlpha
            #pragma zwrite off
            #pragma ztest always
            #pragma cull front
            #pragma colormask 0
            #pragma optimize(off)
            void main() {}
            """;
        ShaderSourceFile file = ShaderSourceFile.Parse("Test", text, out List<string> errors);

        Assert.Empty(errors);
        Assert.Equal(new ShaderRenderState(true, GlConst.One, GlConst.OneMinusSrcAlpha, false, GlConst.Always, CullMode.Front, false), file.State);
        Assert.DoesNotContain("zwrite", file.Body);
        Assert.DoesNotContain("#version", file.Body);
        Assert.Contains("#pragma optimize(off)", file.Body); // the compiler's own pragmas stay
        // Lines keep their numbers so that compiler messages point into the file.
        Assert.Equal(text.Split('\n').Length, file.Body.TrimEnd('\n').Split('\n').Length);
    }

    [Fact]
    public void WithoutPragmasAShaderIsOpaque()
    {
        ShaderSourceFile file = ShaderSourceFile.Parse("Test", "void main() {}", out List<string> errors);
        Assert.Empty(errors);
        Assert.Equal(ShaderRenderState.Opaque, file.State);
    }

    /// <summary>
    /// The cases cover a missing factor, unknown words, and the values "7" and "back,front", which
    /// a plain Enum.TryParse would accept as a number and a list.
    /// </summary>
    [Theory]
    [InlineData("#pragma blend SrcAlpha")]
    [InlineData("#pragma blend Sideways One")]
    [InlineData("#pragma zwrite maybe")]
    [InlineData("#pragma ztest sometimes")]
    [InlineData("#pragma cull left")]
    [InlineData("#pragma cull 7")]
    [InlineData("#pragma cull back,front")]
    [InlineData("#pragma colormask rg")]
    public void MalformedPragmasAreReportedWithTheirLine(string pragma)
    {
        ShaderSourceFile file = ShaderSourceFile.Parse("Bad", "// first\n" + pragma, out List<string> errors);
        string error = Assert.Single(errors);
        Assert.StartsWith("Bad:2:", error);
        Assert.Equal(ShaderRenderState.Opaque, file.State);
        Assert.DoesNotContain("#pragma", file.Body);
    }

    [Fact]
    public void EachStageGetsItsDefineAndTheKeywords()
    {
        ShaderSourceFile file = ShaderSourceFile.Parse("Test", "void main() {}", out _);
        string vertex = file.StageSource(true, ["CURVING_ON", "STENCIL_ON"]);
        string fragment = file.StageSource(false, []);

        Assert.StartsWith("#version 330 core\n#define VERTEX\n#define CURVING_ON\n#define STENCIL_ON\n", vertex);
        // The #line directive restarts the numbering after the added header, so that compiler
        // messages count from the shader's own first line.
        Assert.StartsWith("#version 330 core\n#define FRAGMENT\n#line 1\n", fragment);
    }

    [Fact]
    public void KeywordKeysIgnoreOrderDuplicatesAndBlanks()
    {
        // Without this, one keyword set written in two ways would be cached as two programs.
        Assert.Equal(ProgramCache.KeywordKey(["STENCIL_ON", "CURVING_ON"]), ProgramCache.KeywordKey(["CURVING_ON", "", "STENCIL_ON", "CURVING_ON"]));
        Assert.Equal("", ProgramCache.KeywordKey([]));
    }
}
