using Ostrel.Engine;

namespace Ostrel.Screens;

/// <summary>
/// Loads an image from a web address into a texture. The callback runs on the main thread, with null when the image
/// could not be loaded. The composition root supplies the app's photo loader.
/// </summary>
public interface IRemoteImageSource
{
    void Load(string uri, Action<Texture?> onLoaded);
}
