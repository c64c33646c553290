using Ostrel.App;

namespace Ostrel.Desktop;

/// <summary>Every scene of the app, one line each; the first is the default.</summary>
public static class AppScenes
{
    public const string Login = "Login";

    public static SceneRegistry Create() => new SceneRegistry()
        .Register(new MainSceneBuilder())
        .Register(new LoginSceneBuilder())
        .Register(new Ostrel.Scenes.Test.AvatarMotionSceneBuilder())
        .Register(new Ostrel.Scenes.Test.AvatarMirrorSceneBuilder());
}
