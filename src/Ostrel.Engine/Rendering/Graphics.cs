namespace Ostrel.Engine;

/// <summary>Immediate drawing outside the cameras' frame. Main thread only.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="source"/> stretched over <paramref name="destination"/> in <paramref name="target"/>, in
    /// pixels with x from the left and y from the top, replacing what was there. The backend draws on the device
    /// when it can (<see cref="ITextureDrawBackend"/>); otherwise the render texture's CPU copy is drawn into.
    /// </summary>
    public static void DrawTexture(RenderTexture target, Rect destination, Texture source)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        if (target.IsDestroyed || source.IsDestroyed)
        {
            EngineRuntime.Log(LogKind.Error, "Graphics.DrawTexture: the target or the source texture is destroyed");
            return;
        }

        if (!(destination.Width > 0f) || !(destination.Height > 0f))
        {
            return;
        }

        if (EngineRuntime.Renderer is FrameRenderer { Backend: ITextureDrawBackend device })
        {
            device.DrawTexture(target, destination, source);
            return;
        }

        DrawOnCpu(target, destination, source);
    }

    private static void DrawOnCpu(RenderTexture target, Rect destination, Texture source)
    {
        ReadOnlySpan<Color32> sourcePixels = source switch
        {
            Texture2D texture => texture.PixelData,
            RenderTexture renderTexture when renderTexture.HasCpuPixels => renderTexture.CpuPixels,
            _ => default,
        };

        if (sourcePixels.IsEmpty)
        {
            EngineRuntime.Log(LogKind.Warning, $"Graphics.DrawTexture: {source.Name} has no pixels to draw");
            return;
        }

        Span<Color32> targetPixels = target.EnsureCpuPixels();
        int width = target.Width;
        int height = target.Height;
        int left = Math.Max(0, (int)MathF.Floor(destination.X));
        int top = Math.Max(0, (int)MathF.Floor(destination.Y));
        int right = Math.Min(width, (int)MathF.Ceiling(destination.X + destination.Width));
        int bottom = Math.Min(height, (int)MathF.Ceiling(destination.Y + destination.Height));
        int sourceWidth = source.Width;
        int sourceHeight = source.Height;
        for (int rowFromTop = top; rowFromTop < bottom; rowFromTop++)
        {
            float v = (rowFromTop + 0.5f - destination.Y) / destination.Height;
            int sourceRowFromTop = Math.Clamp((int)(v * sourceHeight), 0, sourceHeight - 1);
            int sourceRow = sourceHeight - 1 - sourceRowFromTop;
            int targetRow = height - 1 - rowFromTop;
            for (int x = left; x < right; x++)
            {
                float u = (x + 0.5f - destination.X) / destination.Width;
                int sourceX = Math.Clamp((int)(u * sourceWidth), 0, sourceWidth - 1);
                targetPixels[targetRow * width + x] = sourcePixels[sourceRow * sourceWidth + sourceX];
            }
        }

        target.MarkCpuPixelsChanged();
    }
}
