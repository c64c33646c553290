/*
 * Supplies ValueAnimator with a node's image mesh as target, its tint as the value to read and
 * SetColor as the way to write it.
 */
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Tints the node's image mesh.</summary>
public class ColorAnimator : ValueAnimator<IAnimatableImageMesh, Color>
{
    public new class Props : ValueAnimatorProps<Color>
    {
    }

    public ColorAnimator(string name, Props props) : base(name, props)
    {
    }

    protected override IAnimatableImageMesh? FindTarget(SceneNode sceneNode) => AnimationTarget.ImageMeshOf(sceneNode);

    protected override Color ReadValue(IAnimatableImageMesh target) => target.TintColor;

    /// <summary>
    /// Blends start and end, never the mesh's present tint.
    /// </summary>
    protected override void WriteValue(IAnimatableImageMesh target, Color start, Color end, float t) => target.SetColor(Color.Lerp(start, end, t));
}
