namespace Ostrel.App;

/// <summary>Builds one scene by name: creates its nodes and components with the values the scene's author sets.</summary>
public interface ISceneBuilder
{
    string SceneName { get; }

    void Build(AppServices services);
}
