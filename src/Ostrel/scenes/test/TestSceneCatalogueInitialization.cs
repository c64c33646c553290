/*
 * Lays out one button per test scene in a grid below a title and opens the scene whose button is
 * released. Render takes the names from TestSceneCatalogue, places each button with ButtonPosition
 * and routes its release to Open. The catalogue scene is not in that list, so it has no button of
 * its own.
 */
using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.Screens;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>The catalogue of test scenes: a button per scene; a select release opens it (F2 there comes back).</summary>
public sealed class TestSceneCatalogueInitialization : BaseTestSceneInitialization<TestSceneCatalogueInitialization>
{
    public const int COLUMNS = 3;
    public const float BUTTON_WIDTH = 320f;
    public const float BUTTON_HEIGHT = 80f;
    public const float COLUMN_SPACING = 360f;
    public const float ROW_SPACING = 110f;

    protected override void SceneStartup()
    {
        base.SceneStartup();
        RenderRoot(KlintUISystem.CreateElement<AppRootViewComponent>(DefaultRootProps()));
    }

    /// <summary>The place of the i-th scene's button: three columns, rows from the top.</summary>
    public static Vector3 ButtonPosition(int index)
    {
        // Adding COLUMNS - 1 rounds the division up, so a partly filled last row counts: 15 scenes
        // give 17 / 3 = 5 rows, and 16 would give 6.
        int rows = (TestSceneCatalogue.SceneNames.Count + COLUMNS - 1) / COLUMNS;
        int column = index % COLUMNS, row = index / COLUMNS;
        // The grid is centred on x and sits 40 below the middle on y. With 15 scenes, index 0
        // lands at (-360, 180) and index 14, column 2 of row 4, at (360, -260). Dividing by 2f
        // keeps the half steps that an even number of rows needs.
        return new Vector3((column - (COLUMNS - 1) / 2f) * COLUMN_SPACING, ((rows - 1) / 2f - row) * ROW_SPACING - 40f, 0f);
    }

    public static void Open(string scene, VirtualButtons button)
    {
        if (button == VirtualButtons.SELECT)
        {
            // The click handler passes the load to the UI system's main-thread runner instead of
            // calling LoadScene itself.
            KlintUISystem.RunOnMainThread(() => SceneManager.LoadScene(scene));
        }
    }

    public sealed class AppRootViewComponent : KlintUICompositeComponent
    {
        public override List<KlintUIElement>? Render(Props? props)
        {
            IReadOnlyList<string> names = TestSceneCatalogue.SceneNames;
            var elements = new List<KlintUIElement>
            {
                KlintUISystem.CreateElement<KlintUITextMeshComponent>("Title", new KlintUITextMeshComponent.Props
                {
                    localizedText = LocalizedText.CreateUnlocalized("Test scenes (F2 returns here)"),
                    anchoredPosition3D = new Vector3(0f, ButtonPosition(0).Y + 100f, 0f),
                    sizeDelta = new Vector2(1000f, 80f),
                    fontSize = 48f,
                    fontStyle = FontStyles.Bold,
                    wordWrapEnabled = false,
                }),
            };
            for (int i = 0; i < names.Count; i++)
            {
                // A local per turn of the loop, so each click handler keeps its own name. A
                // handler that captured i would see its final value, names.Count, and index past
                // the end.
                string scene = names[i];
                elements.Add(KlintUISystem.CreateElement<ButtonComponent>(scene, new ButtonComponent.Props
                {
                    anchoredPosition3D = ButtonPosition(i),
                    sizeDelta = new Vector2(BUTTON_WIDTH, BUTTON_HEIGHT),
                    text = scene,
                    fontSize = 36f,
                    clickUpEvent = (_, args) => Open(scene, args.Button),
                }));
            }
            return elements;
        }
    }
}
