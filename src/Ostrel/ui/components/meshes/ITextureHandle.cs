namespace Ostrel.UI.Components;

/// <summary>
/// What comes with a texture lent by a loader above this layer (the photo loader); releasing it gives the texture
/// back there. An image mesh releases the handle of the texture it holds once it lets that texture go.
/// </summary>
public interface ITextureHandle
{
    void Release();
}
