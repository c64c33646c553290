namespace Ostrel.Engine.Desktop;

/// <summary>The three single-channel GPU textures of an external texture's current picture.</summary>
internal sealed class GlExternalPlanes : IDisposable
{
    public GlTexture[] Planes { get; } = [new(GlConst.Texture2D), new(GlConst.Texture2D), new(GlConst.Texture2D)];

    public int Version { get; set; } = -1;

    public int SamplerVersion { get; set; } = -1;

    public void Dispose()
    {
        foreach (GlTexture plane in Planes) plane.Dispose();
    }
}
