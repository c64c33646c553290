/*
 * Forwards the diff's counting hooks to the debug visualizer. AttachDebugVisualizer must run
 * first: until it has set the field, each hook does nothing, so the diff can call them without a
 * check.
 */
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    // Taken on the main thread at start-up; the diff on the system thread only counts through it.
    private KlintUIDebugVisualizer? debugVisualizer;

    public KlintUIDebugVisualizer? DebugVisualizer => debugVisualizer;

    partial void AttachDebugVisualizer() => debugVisualizer = KlintUIDebugVisualizer.Instance;

    partial void DebugVisualizerStartUpdate() => debugVisualizer?.StartUpdate();

    partial void DebugVisualizerFinishUpdate() => debugVisualizer?.FinishUpdate();

    /// <summary>
    /// Receives the parent under which a node is added, not the new node, which does not exist yet
    /// during the diff.
    /// </summary>
    partial void DebugVisualizerAddSceneNode(SceneNode? parentSceneNode) => debugVisualizer?.AddSceneNode(parentSceneNode);

    partial void DebugVisualizerRemoveSceneNode(SceneNode? parentSceneNode) => debugVisualizer?.RemoveSceneNode(parentSceneNode);

    partial void DebugVisualizerUpdateSceneNode(SceneNode? parentSceneNode) => debugVisualizer?.UpdateSceneNode(parentSceneNode);
}
