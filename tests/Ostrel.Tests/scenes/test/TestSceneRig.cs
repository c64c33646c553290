/*
 * Starts a test scene inside a UITestHarness and finds its mounted elements for the scene tests.
 * Start creates the component, lets the caller configure it and steps until the root is mounted or
 * startup has failed. Find then steps until a named path is mounted, and Dispose ends the harness.
 */
using Ostrel.Engine;
using Ostrel.Scenes.Test;
using Ostrel.Tests.UI.Core;
using Ostrel.UI.Components;
using Ostrel.UI.Core;
using Element = Ostrel.UI.Core.KlintUISystem.KlintUISystemElement;

namespace Ostrel.Tests.Scenes.Test;

/// <summary>A headless engine holding one test scene's component, stepped until its root is mounted.</summary>
internal sealed class TestSceneRig : IDisposable
{
    public readonly UITestHarness Harness = new();

    public TScene Start<TScene>(Action<TScene>? configure = null) where TScene : BaseTestSceneInitialization<TScene>, new()
    {
        BaseMaterials.Install(Materials.Instance);
        TScene scene = new SceneNode(typeof(TScene).Name).AddComponent<TScene>();
        // Runs before the first step, so values set here are in place when the scene starts up.
        configure?.Invoke(scene);
        // A failed startup also ends the wait. The scene is then returned without a mounted root,
        // and the caller can inspect StartupFailure.
        Harness.StepUntil(() => scene.StartupFailure is not null || Root(scene) is { state: Element.State.MOUNTED });
        return scene;
    }

    public static Element? Root<TScene>(BaseTestSceneInitialization<TScene> scene) where TScene : BaseTestSceneInitialization<TScene>, new() =>
        scene.RenderTree?.currentRoot as Element;

    /// <summary>The mounted element at the path of names below the scene's root.</summary>
    public Element Find<TScene>(BaseTestSceneInitialization<TScene> scene, params string[] path)
        where TScene : BaseTestSceneInitialization<TScene>, new()
    {
        Element? found = null;
        Harness.StepUntil(() =>
        {
            KlintUIElement? current = Root(scene);
            // A missing name turns the rest of the walk into null, so the poll simply tries again
            // after the next step.
            foreach (string name in path) current = current?.GetChild(name);
            found = current as Element;
            // Both the mounted state and a scene node are required, because callers go straight on
            // to the node's components.
            return found is { state: Element.State.MOUNTED } && found.component?.GetSceneNode() is not null;
        });
        return found!;
    }

    public void Dispose() => Harness.Dispose();
}
