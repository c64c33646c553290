namespace Ostrel.Engine.Desktop;

/// <summary>Fixed-function state a shader asks for: blending, depth and culling, colour writes.</summary>
internal readonly record struct ShaderRenderState(
    bool Blend,
    uint SourceFactor,
    uint DestinationFactor,
    bool DepthWrite,
    uint DepthTest,
    CullMode Cull,
    bool ColorWrite)
{
    /// <summary>Opaque geometry: no blending, depth tested and written, back faces culled.</summary>
    public static ShaderRenderState Opaque { get; } =
        new(false, GlConst.One, GlConst.Zero, true, GlConst.LessEqual, CullMode.Back, true);
}
