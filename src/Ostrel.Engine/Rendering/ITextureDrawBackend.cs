namespace Ostrel.Engine;

/// <summary>
/// A render backend that can also draw textures into render textures on the device. Without one,
/// <see cref="Graphics.DrawTexture"/> draws into the render texture's CPU copy instead.
/// </summary>
public interface ITextureDrawBackend
{
    /// <summary>Draws <paramref name="source"/> stretched over <paramref name="destination"/>: pixels of the target, y counted from the top.</summary>
    void DrawTexture(RenderTexture target, Rect destination, Texture source);
}
