namespace Ostrel.Engine.Desktop;

/// <summary>
/// The program a material drew with, and the shader and keywords it was chosen for. Property changes leave it as it
/// is, so a material whose values change every frame skips the program lookup and its keyword key.
/// </summary>
internal sealed class MaterialProgram
{
    public Shader? Shader;
    public GlProgram? Program;
    public string[] Keywords = [];

    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(Program))]
    public bool IsFor(Material material)
    {
        if (Program is null || !ReferenceEquals(Shader, material.Shader)) return false;
        IReadOnlyList<string> keywords = material.EnabledKeywords;
        if (keywords.Count != Keywords.Length) return false;
        for (int i = 0; i < Keywords.Length; i++)
        {
            if (!string.Equals(keywords[i], Keywords[i], StringComparison.Ordinal)) return false;
        }
        return true;
    }
}
