using Ostrel.UI.Components;

namespace Ostrel.Services;

/// <summary>Callbacks get whether the image loaded and whether it came from the disk cache.</summary>
public delegate void PhotoLoadedCallback(bool success, bool fromCache);

public interface IPhotoLoader
{
    void Init();

    void LoadRemoteImageToTexture(string id, string photoUri, ImageMesh imageMesh, PhotoLoadedCallback? callback);

    void DownloadCubemapPhotoIntoTexture(string photoUri, PhotoLoadedCallback? onLoaded);

    /// <summary>Loads a picture into one tile of a target (a face of a tiled cube map, or a flat quad).</summary>
    void LoadRemoteImageToTileTexture(string id, string photoUri, ITileTextureTarget target, int level, int row, int col, PhotoLoadedCallback? callback) =>
        callback?.Invoke(false, false);

    void DestroyTexture(ITextureHandle? textureHandle);

    int GetPreallocated2DTextureMaxUsedCount();

    void Reset();
}
