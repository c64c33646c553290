using Ostrel.App;

namespace Ostrel.Desktop;

/// <summary>Every scene of the app, one line each; the first is the default.</summary>
public static class AppScenes
{
    public const string Login = "Login";

    public static SceneRegistry Create() => new SceneRegistry()
        .Register(new MainSceneBuilder())
        .Register(Login, static _ =>
        {
            if (Ostrel.Services.SessionExpiredNotice.TakePending())
            {
                Ostrel.Screens.Toasts.ShowSessionExpiredToast();
            }
        })
        .Register(new Ostrel.Scenes.Test.AvatarMotionSceneBuilder())
        .Register(new Ostrel.Scenes.Test.AvatarMirrorSceneBuilder());
}
