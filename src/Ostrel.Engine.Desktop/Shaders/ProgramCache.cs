namespace Ostrel.Engine.Desktop;

/// <summary>
/// Programs by shader name and keyword set, each compiled once with a <c>#define</c> per keyword. A shader whose
/// file is missing or does not compile is logged once and drawn with the built-in fallback program.
/// </summary>
internal sealed class ProgramCache : IDisposable
{
    private const string FallbackName = "(fallback)";

    private const string FallbackSource = """
        #pragma blend SrcAlpha OneMinusSrcAlpha
        #pragma zwrite off
        #pragma cull off
        uniform mat4 uModel;
        uniform mat4 uViewProjection;
        #ifdef VERTEX
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec4 aColor;
        layout(location = 2) in vec2 aUv0;
        out vec4 vColor;
        out vec2 vUv;
        void main() { vColor = aColor; vUv = aUv0; gl_Position = uViewProjection * (uModel * vec4(aPosition, 1.0)); }
        #endif
        #ifdef FRAGMENT
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        in vec4 vColor;
        in vec2 vUv;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, vUv) * vColor * _Color; }
        #endif
        """;

    private readonly Func<string, string?> loadText;
    private readonly Dictionary<string, ShaderSourceFile?> sources = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Shader, string Keywords), GlProgram> programs = new();
    private GlProgram? fallback;

    /// <param name="loadText">Reads an asset's text by its path under assets/, null when absent.</param>
    public ProgramCache(Func<string, string?> loadText)
    {
        this.loadText = loadText;
    }

    public int Count => programs.Count;

    /// <summary>The asset path of a shader: its name under shaders/, with ".glsl".</summary>
    public static string AssetPath(string shaderName) => "shaders/" + shaderName + ".glsl";

    /// <summary>
    /// The program for <paramref name="shaderName"/> with <paramref name="keywords"/>; <paramref name="keywordKey"/> is
    /// the keywords sorted and joined with blanks, the caller's cached form of the set.
    /// </summary>
    public GlProgram Get(string shaderName, string keywordKey, IReadOnlyList<string> keywords)
    {
        if (programs.TryGetValue((shaderName, keywordKey), out GlProgram? program)) return program;
        program = Build(shaderName, keywords) ?? Fallback();
        programs[(shaderName, keywordKey)] = program;
        return program;
    }

    /// <summary>Sorted, distinct, blank-joined form of a keyword set.</summary>
    public static string KeywordKey(IEnumerable<string> keywords)
    {
        var sorted = new SortedSet<string>(keywords.Where(k => !string.IsNullOrWhiteSpace(k)), StringComparer.Ordinal);
        return string.Join(' ', sorted);
    }

    private GlProgram? Build(string shaderName, IReadOnlyList<string> keywords)
    {
        ShaderSourceFile? source = Source(shaderName);
        if (source is null) return null;
        GlProgram? program = GlProgram.Build(source, keywords, out string? error);
        if (program is null)
        {
            DesktopLog.Error($"[Renderer] shader {shaderName} ({string.Join(' ', keywords)}) does not compile: {error}");
        }
        return program;
    }

    private ShaderSourceFile? Source(string shaderName)
    {
        if (sources.TryGetValue(shaderName, out ShaderSourceFile? cached)) return cached;
        ShaderSourceFile? source = null;
        string? text = loadText(AssetPath(shaderName));
        if (text is null)
        {
            DesktopLog.Error($"[Renderer] no shader file {AssetPath(shaderName)}; drawing {shaderName} with the fallback shader");
        }
        else
        {
            text = ExpandIncludes(shaderName, text, depth: 0);
            source = ShaderSourceFile.Parse(shaderName, text, out List<string> errors);
            foreach (string error in errors) DesktopLog.Error("[Renderer] " + error);
        }
        sources[shaderName] = source;
        return source;
    }

    /// <summary>Replaces each <c>#include "path"</c> line with that file of shaders/ (nested up to four deep).</summary>
    private string ExpandIncludes(string shaderName, string text, int depth)
    {
        if (!text.Contains("#include", StringComparison.Ordinal)) return text;
        var result = new System.Text.StringBuilder(text.Length);
        foreach (string line in text.Replace("\r\n", "\n").Split('\n'))
        {
            string trimmed = line.Trim();
            if (!trimmed.StartsWith("#include", StringComparison.Ordinal))
            {
                result.Append(line).Append('\n');
                continue;
            }
            string path = trimmed["#include".Length..].Trim().Trim('"');
            string? included = depth < 4 ? loadText("shaders/" + path) : null;
            if (included is null)
            {
                DesktopLog.Error($"[Renderer] shader {shaderName}: cannot include {path}");
                result.Append('\n');
                continue;
            }
            result.Append(ExpandIncludes(shaderName, included, depth + 1)).Append('\n');
        }
        return result.ToString();
    }

    private GlProgram Fallback()
    {
        if (fallback is not null) return fallback;
        ShaderSourceFile source = ShaderSourceFile.Parse(FallbackName, FallbackSource, out _);
        fallback = GlProgram.Build(source, Array.Empty<string>(), out string? error)
            ?? throw new InvalidOperationException("the built-in fallback shader does not compile: " + error);
        return fallback;
    }

    public void Dispose()
    {
        foreach (GlProgram program in programs.Values)
        {
            if (!ReferenceEquals(program, fallback)) program.Dispose();
        }
        programs.Clear();
        fallback?.Dispose();
        fallback = null;
    }
}
