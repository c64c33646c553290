using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Lookups of what an animator drives on a node.</summary>
internal static class AnimationTarget
{
    public static RectTransform? RectTransformOf(SceneNode sceneNode) =>
        EngineObject.IsAlive(sceneNode) ? sceneNode.Transform as RectTransform : null;

    public static IAnimatableImageMesh? ImageMeshOf(SceneNode sceneNode) =>
        EngineObject.IsAlive(sceneNode) ? sceneNode.GetComponent<IAnimatableImageMesh>() : null;

    /// <summary>Missing, or an engine object that was destroyed since it was looked up.</summary>
    public static bool IsGone(object? target) => target == null || target is EngineObject { IsDestroyed: true };
}
