using System.Text;

namespace Ostrel.Engine.Desktop;

/// <summary>
/// One shader file of assets/shaders: both stages in one GLSL 330 text, the vertex stage under <c>#ifdef VERTEX</c>
/// and the fragment stage under <c>#ifdef FRAGMENT</c>, with the render state in <c>#pragma</c> lines:
/// <c>blend SRC DST | blend off</c>, <c>zwrite on|off</c>, <c>ztest FUNC|off</c>, <c>cull back|front|off</c>,
/// <c>colormask rgba|0</c>. Those lines are read here and left out of the compiled text.
/// </summary>
internal sealed class ShaderSourceFile
{
    private ShaderSourceFile(string name, string body, ShaderRenderState state)
    {
        Name = name;
        Body = body;
        State = state;
    }

    public string Name { get; }

    /// <summary>The GLSL text without the version line and the render-state pragmas.</summary>
    public string Body { get; }

    public ShaderRenderState State { get; }

    /// <summary>Parses a shader text; unknown or malformed pragmas are errors.</summary>
    public static ShaderSourceFile Parse(string name, string text, out List<string> errors)
    {
        errors = new List<string>();
        ShaderRenderState state = ShaderRenderState.Opaque;
        var body = new StringBuilder(text.Length);
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            string trimmed = line.Trim();
            if (trimmed.StartsWith("#version", StringComparison.Ordinal))
            {
                // StageSource writes its own version line, which GLSL requires to come first, so
                // one from the file must not remain. The empty line keeps the numbering.
                body.Append('\n');
                continue;
            }
            if (trimmed.StartsWith("#pragma", StringComparison.Ordinal))
            {
                string[] words = trimmed.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                // Three outcomes: true means applied and blanked out; false with an error means
                // reported and blanked out; false without an error falls through, and the line is
                // kept for the GLSL compiler.
                if (TryApplyPragma(words, ref state, out string? error))
                {
                    body.Append('\n');
                    continue;
                }
                if (error is not null)
                {
                    errors.Add($"{name}:{i + 1}: {error}");
                    body.Append('\n');
                    continue;
                }
            }
            body.Append(line).Append('\n');
        }
        return new ShaderSourceFile(name, body.ToString(), state);
    }

    /// <summary>The full text of one stage with a <c>#define</c> per keyword.</summary>
    public string StageSource(bool vertexStage, IReadOnlyList<string> keywords)
    {
        var text = new StringBuilder(Body.Length + 128);
        text.Append("#version 330 core\n");
        text.Append(vertexStage ? "#define VERTEX\n" : "#define FRAGMENT\n");
        foreach (string keyword in keywords) text.Append("#define ").Append(keyword).Append('\n');
        text.Append("#line 1\n");
        text.Append(Body);
        return text.ToString();
    }

    private static bool TryApplyPragma(string[] words, ref ShaderRenderState state, out string? error)
    {
        error = null;
        if (words.Length < 2) return false;
        string key = words[1].ToLowerInvariant();
        string? arg = words.Length > 2 ? words[2] : null;
        switch (key)
        {
            case "blend":
                if (arg is not null && arg.Equals("off", StringComparison.OrdinalIgnoreCase))
                {
                    state = state with { Blend = false, SourceFactor = GlConst.One, DestinationFactor = GlConst.Zero };
                    return true;
                }
                // Exactly four words, so "blend One" and a pair of factors followed by a trailing
                // comment are both errors. The other keys look only at their first argument and
                // ignore what follows.
                if (words.Length == 4 && TryBlendFactor(words[2], out uint src) && TryBlendFactor(words[3], out uint dst))
                {
                    state = state with { Blend = true, SourceFactor = src, DestinationFactor = dst };
                    return true;
                }
                error = "blend needs 'off' or two factors";
                return false;
            case "zwrite":
                // A missing argument arrives as null, which TryOnOff rejects, so a bare "zwrite"
                // is an error.
                if (TryOnOff(arg, out bool write)) { state = state with { DepthWrite = write }; return true; }
                error = "zwrite needs on or off";
                return false;
            case "ztest":
                if (arg is not null && TryCompare(arg, out uint compare)) { state = state with { DepthTest = compare }; return true; }
                error = "ztest needs a compare function or off";
                return false;
            case "cull":
                // Only the names: a number or a list would parse as an undefined mode.
                CullMode? cull = arg?.ToLowerInvariant() switch { "off" => CullMode.Off, "back" => CullMode.Back, "front" => CullMode.Front, _ => null };
                if (cull is { } mode) { state = state with { Cull = mode }; return true; }
                error = "cull needs back, front or off";
                return false;
            case "colormask":
                // All channels or none: a partial mask such as "rgb" is an error.
                if (arg is "0") { state = state with { ColorWrite = false }; return true; }
                if (arg is not null && arg.Equals("rgba", StringComparison.OrdinalIgnoreCase)) { state = state with { ColorWrite = true }; return true; }
                error = "colormask needs rgba or 0";
                return false;
            default:
                return false; // a pragma for the GLSL compiler itself
        }
    }

    /// <summary>
    /// When this returns false, on is false as well, so the return value must be checked to tell a
    /// bad word from "off".
    /// </summary>
    private static bool TryOnOff(string? word, out bool on)
    {
        on = string.Equals(word, "on", StringComparison.OrdinalIgnoreCase);
        return on || string.Equals(word, "off", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// "off" succeeds with 0, which is no compare function and so stays distinct from "never".
    /// Failure is marked by uint.MaxValue instead.
    /// </summary>
    private static bool TryCompare(string word, out uint compare)
    {
        compare = word.ToLowerInvariant() switch
        {
            "off" => 0,
            "never" => GlConst.Never,
            "less" => GlConst.Less,
            "equal" => GlConst.Equal,
            "lequal" => GlConst.LessEqual,
            "greater" => GlConst.Greater,
            "notequal" => GlConst.NotEqual,
            "gequal" => GlConst.GreaterEqual,
            "always" => GlConst.Always,
            _ => uint.MaxValue,
        };
        return compare != uint.MaxValue;
    }

    /// <summary>
    /// Unknown words map to uint.MaxValue because 0 is taken: it is the OpenGL value of the valid
    /// factor "zero".
    /// </summary>
    private static bool TryBlendFactor(string word, out uint factor)
    {
        factor = word.ToLowerInvariant() switch
        {
            "zero" => GlConst.Zero,
            "one" => GlConst.One,
            "srccolor" => GlConst.SrcColor,
            "oneminussrccolor" => GlConst.OneMinusSrcColor,
            "srcalpha" => GlConst.SrcAlpha,
            "oneminussrcalpha" => GlConst.OneMinusSrcAlpha,
            "dstalpha" => GlConst.DstAlpha,
            "oneminusdstalpha" => GlConst.OneMinusDstAlpha,
            "dstcolor" => GlConst.DstColor,
            "oneminusdstcolor" => GlConst.OneMinusDstColor,
            _ => uint.MaxValue,
        };
        return factor != uint.MaxValue;
    }
}
