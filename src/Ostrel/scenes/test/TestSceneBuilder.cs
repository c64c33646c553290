using Ostrel.App;
using Ostrel.Engine;

namespace Ostrel.Scenes.Test;

/// <summary>A test scene as its author lays it out: the shared kit, then a node with the scene's one component,
/// whose values <paramref name="configure"/> sets before its start-up runs.</summary>
public sealed class TestSceneBuilder<TScene>(string name, Action<TScene, AppServices>? configure = null) : ISceneBuilder
    where TScene : BaseTestSceneInitialization<TScene>, new()
{
    public string SceneName => name;

    public void Build(AppServices services)
    {
        TestSceneKit.Build();
        TScene scene = new SceneNode(typeof(TScene).Name).AddComponent<TScene>();
        configure?.Invoke(scene, services);
    }
}
