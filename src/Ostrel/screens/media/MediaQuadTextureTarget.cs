using Ostrel.Engine;
using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>A media view's flat quad as the target of a picture: the texture goes on its material, the old one goes back.</summary>
public sealed class MediaQuadTextureTarget(MediaViewInternalController view) : ITileTextureTarget
{
    private ITextureHandle? handle;

    public bool IsAlive => !view.IsDestroyed && view.quadImageMesh != null;

    public void SetTileTexture(int level, int row, int col, Texture texture, ITextureHandle newHandle)
    {
        handle?.Release();
        handle = newHandle;
        if (view.quadImageMesh?.SharedMaterial is { } material)
        {
            material.MainTexture = texture;
            material.DisableKeyword(MediaViewInternalController.VIDEO_YUV);
        }
    }
}
