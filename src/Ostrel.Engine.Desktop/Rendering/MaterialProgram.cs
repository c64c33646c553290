namespace Ostrel.Engine.Desktop;

/// <summary>The program a material drew with at one of its versions, so unchanged materials skip the lookup.</summary>
internal sealed class MaterialProgram
{
    public int MaterialVersion = -1;
    public Shader? Shader;
    public GlProgram? Program;
}
