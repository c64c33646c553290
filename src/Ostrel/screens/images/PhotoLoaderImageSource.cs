using Ostrel.Services;
using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>The app's photo loader as the source of the screens' remote images.</summary>
public sealed class PhotoLoaderImageSource : IRemoteImageSource
{
    public void Load(string uri, ImageMesh mesh, Action<bool> onLoaded)
    {
        if (PhotoLoader.PlatformLoader == null)
        {
            onLoaded(false);
            return;
        }
        PhotoLoader.LoadRemoteImageToTexture(uri, uri, mesh, (success, _) => onLoaded(success));
    }
}
