using Ostrel.Engine;

namespace Ostrel.Scenes.Test;

/// <summary>F2 in a test scene opens the catalogue of test scenes again.</summary>
public sealed class TestSceneReturnKey : Component
{
    protected override void Update()
    {
        if (Devices.KeyPressed(Key.F2) && SceneManager.ActiveSceneName != TestSceneCatalogue.CatalogueSceneName)
        {
            SceneManager.LoadScene(TestSceneCatalogue.CatalogueSceneName);
        }
    }
}
