using System.Numerics;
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

    /// <summary>Component-wise interpolation, then normalisation; a degenerate result stays unnormalised.</summary>
    public static Quaternion NormalisedLerp(Quaternion a, Quaternion b, float t)
    {
        t = EngineMath.Clamp01(t);
        var q = new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t);
        float lengthSquared = q.LengthSquared();
        return lengthSquared > 1e-12f ? Quaternion.Normalize(q) : q;
    }
}
