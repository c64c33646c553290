namespace Ostrel.App;

/// <summary>The registry's entry for the sign-in scene; its layout is <see cref="LoginScene.Build"/>.</summary>
public sealed class LoginSceneBuilder : ISceneBuilder
{
    public string SceneName => LoginScene.NAME;

    public void Build(AppServices services) => LoginScene.Build();
}
