namespace Ostrel.Engine.Desktop;

/// <summary>What a render texture's backend handle holds: its framebuffer and the colour as a sampled texture.</summary>
internal sealed class GlRenderTextureHandle : IDisposable
{
    public GlRenderTextureHandle(GlFramebuffer framebuffer, int contentVersion)
    {
        Framebuffer = framebuffer;
        Texture = new GlTexture(GlConst.Texture2D, framebuffer.ColorTexture);
        ContentVersion = contentVersion;
    }

    public GlFramebuffer Framebuffer { get; }

    public GlTexture Texture { get; }

    public int ContentVersion { get; set; }

    public int SamplerVersion { get; set; } = -1;

    public void Dispose()
    {
        Texture.Dispose();
        Framebuffer.Dispose();
    }
}
