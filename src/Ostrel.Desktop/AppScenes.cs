/*
 * Lists the scenes the app can open in one registry: the main scene goes first, as the default,
 * then login and two avatar test scenes, then the test catalogue's own scene followed by the
 * scenes it holds.
 */
using Ostrel.App;

namespace Ostrel.Desktop;

/// <summary>Every scene of the app, one line each; the first is the default.</summary>
public static class AppScenes
{
    public const string Login = "Login";

    public static SceneRegistry Create()
    {
        SceneRegistry registry = new SceneRegistry()
            .Register(new MainSceneBuilder())
            .Register(new LoginSceneBuilder())
            .Register(new Ostrel.Scenes.Test.AvatarMotionSceneBuilder())
            .Register(new Ostrel.Scenes.Test.AvatarMirrorSceneBuilder())
            .Register(Ostrel.Scenes.Test.TestSceneCatalogue.CatalogueScene);
        foreach (ISceneBuilder scene in Ostrel.Scenes.Test.TestSceneCatalogue.Scenes)
        {
            registry.Register(scene);
        }
        return registry;
    }
}
