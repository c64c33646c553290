using System.Numerics;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.App;
using Ostrel.Services;
using Ostrel.UI.Components;
using Ostrel.UI.Core;

namespace Ostrel.Scenes.Test;

/// <summary>
/// The one scene component of a test scene: starts the UI system on its own and renders the scene's root element
/// into a tree on its node. Each scene overrides <see cref="SceneStartup"/> and calls this version first.
/// </summary>
public abstract class BaseTestSceneInitialization<TScene> : Singleton<TScene>
    where TScene : BaseTestSceneInitialization<TScene>, new()
{
    private KlintUISystem.KlintUISystemRenderTree? renderTree;

    /// <summary>The tree the scene's root is rendered into, once the start-up ran.</summary>
    public KlintUISystem.KlintUISystemRenderTree? RenderTree => renderTree;

    /// <summary>Set when the start-up stopped with an error; the scene shows nothing then.</summary>
    public Exception? StartupFailure { get; private set; }

    protected override void Start()
    {
        try
        {
            SceneStartup();
        }
        catch (Exception e)
        {
            StartupFailure = e;
            Lumberjack.E(TestSceneCatalogue.TAG, typeof(TScene).Name, " did not start: ", e.Message);
            EngineRuntime.LogException(e);
        }
    }

    protected override void OnSingletonDestroy()
    {
    }

    /// <summary>The shared start-up: screen kept awake, the shared singletons, the UI system and the modal store's context.</summary>
    protected virtual void SceneStartup()
    {
        QualitySettings.SleepTimeout = QualitySettings.NeverSleep;
        _ = OstrelMainSceneReferences.Instance;
        _ = StylesOstrel.Instance;
        _ = Textures.Instance;
        _ = Materials.Instance;
        _ = FramerateTracker.Instance;
        KlintUISystem.Instance.Init();
        StoreFactory.Instance.Get<ModalStore>()?.SetAppContext(new OstrelAppContext());
    }

    /// <summary>The default root props: 6 m ahead at the middle-ground scale, size delta (1, 1).</summary>
    public static KlintUIBaseComponent.Props DefaultRootProps() => new()
    {
        anchoredPosition3D = new Vector3(0f, 0f, 6f),
        localScale = StylesOstrel.UIMiddlegroundScale,
        sizeDelta = Vector2.One,
    };

    /// <summary>Creates the render tree on this component's node and renders the root into it.</summary>
    protected void RenderRoot(KlintUIElement root)
    {
        KlintUISystem system = KlintUISystem.Instance;
        renderTree = system.CreateRenderTree(Node);
        system.RenderTree(renderTree, root);
    }
}
