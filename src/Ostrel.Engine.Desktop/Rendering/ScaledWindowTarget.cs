namespace Ostrel.Engine.Desktop;

/// <summary>
/// The offscreen target the scene is drawn into: the window's framebuffer size times the render scale, with the
/// multisampling the quality settings ask for; remade whenever one of those changes, and drawn scaled to the window.
/// </summary>
internal sealed class ScaledWindowTarget : IDisposable
{
    /// <summary>Largest side the offscreen target may have, whatever the scale.</summary>
    public const int MaxSide = 8192;

    private GlFramebuffer? target;
    private int requestedWidth;
    private int requestedHeight;
    private int requestedSamples;

    public GlFramebuffer? Current => target;

    /// <summary>The target for this frame, remade when the window, the scale or the sample count changed.</summary>
    public GlFramebuffer? Prepare(int windowWidth, int windowHeight, float renderScale, int antiAliasing)
    {
        (int width, int height) = ScaledSize(windowWidth, windowHeight, renderScale);
        int samples = Math.Max(1, antiAliasing);
        if (target is not null && width == requestedWidth && height == requestedHeight && samples == requestedSamples) return target;
        target?.Dispose();
        target = GlFramebuffer.Create(width, height, samples);
        requestedWidth = width;
        requestedHeight = height;
        requestedSamples = samples;
        return target;
    }

    /// <summary>The offscreen size for a window size and render scale; a scale that is not a positive number counts as 1.</summary>
    public static (int Width, int Height) ScaledSize(int windowWidth, int windowHeight, float renderScale)
    {
        if (!(renderScale > 0f) || !float.IsFinite(renderScale)) renderScale = 1f;
        int width = (int)MathF.Round(Math.Max(1, windowWidth) * renderScale);
        int height = (int)MathF.Round(Math.Max(1, windowHeight) * renderScale);
        return (Math.Clamp(width, 1, MaxSide), Math.Clamp(height, 1, MaxSide));
    }

    public void Dispose()
    {
        target?.Dispose();
        target = null;
    }
}
