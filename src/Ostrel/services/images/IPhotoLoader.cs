using Ostrel.UI.Components;

namespace Ostrel.Services;

/// <summary>Callbacks get whether the image loaded and whether it came from the disk cache.</summary>
public delegate void PhotoLoadedCallback(bool success, bool fromCache);

public interface IPhotoLoader
{
    void Init();

    void LoadRemoteImageToTexture(string id, string photoUri, ImageMesh imageMesh, PhotoLoadedCallback? callback);

    void DownloadCubemapPhotoIntoTexture(string photoUri, PhotoLoadedCallback? onLoaded);

    void DestroyTexture(ITextureHandle? textureHandle);

    int GetPreallocated2DTextureMaxUsedCount();

    void Reset();
}
