using Ostrel.UI.Components;

namespace Ostrel.Screens;

/// <summary>
/// Loads an image from a web address into an image mesh, which then holds the texture (and hands it back when it gets
/// another or goes). The callback runs on the main thread with whether the image arrived. The composition root supplies
/// the app's photo loader.
/// </summary>
public interface IRemoteImageSource
{
    void Load(string uri, ImageMesh mesh, Action<bool> onLoaded);
}
