using Ostrel.Engine;

namespace Ostrel.App;

/// <summary>The registry's entry for the main scene; its layout is <see cref="OstrelMainScene.Build"/>.</summary>
public sealed class MainSceneBuilder : ISceneBuilder
{
    public const string Name = OstrelMainScene.NAME;
    public const string BootNodeName = OstrelMainSceneInitialization.NODE_NAME;

    public static Color BackgroundColor => OstrelMainScene.BACKGROUND_COLOR;

    public string SceneName => Name;

    public void Build(AppServices services) => OstrelMainScene.Build();
}
