using Ostrel.App;
using Ostrel.Engine;

namespace Ostrel.Scenes.Test;

/// <summary>A test scene that talks to the service: its component is placed once a session is there (signing in
/// first when none is stored), and gets the session's access token.</summary>
public sealed class SignedInTestSceneBuilder<TScene>(string name, Action<TScene, string>? configure = null, Action? placeBeforeSignIn = null) : ISceneBuilder
    where TScene : BaseTestSceneInitialization<TScene>, new()
{
    public string SceneName => name;

    public void Build(AppServices services)
    {
        TestSceneKit.Build();
        placeBeforeSignIn?.Invoke();
        string scene = SceneManager.ActiveSceneName;
        TestSceneSession.WhenSignedIn(token =>
        {
            // The user may have left for another scene while signing in.
            if (SceneManager.ActiveSceneName != scene)
            {
                return;
            }
            TScene component = new SceneNode(typeof(TScene).Name).AddComponent<TScene>();
            configure?.Invoke(component, token);
        });
    }
}
