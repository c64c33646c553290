/*
 * Animates the tint of a node's image mesh. OnAnimationStart finds the mesh and fixes the starting
 * colour, and ApplyAnimationFrame blends from there to endValue.
 */
using Ostrel.Engine;

namespace Ostrel.UI.Components;

/// <summary>Tints the node's image mesh.</summary>
public class ColorAnimator : EngineBridgeAnimator
{
    public new class Props : ValueAnimatorProps<Color>
    {
    }

    private IAnimatableImageMesh? imageMesh;
    private Color startColor;

    public ColorAnimator(string name, Props props) : base(name, props)
    {
    }

    private Props ColorProps => (Props)props;

    protected override void OnAnimationStart(SceneNode sceneNode)
    {
        imageMesh = AnimationTarget.ImageMeshOf(sceneNode);
        if (imageMesh == null)
        {
            return;
        }
        // Read once here: the frames overwrite TintColor's source through SetColor, so blending
        // from the live tint would compound.
        startColor = ColorProps.startFromCurrent ? imageMesh.TintColor : ColorProps.startValue;
    }

    protected override void ApplyAnimationFrame(SceneNode sceneNode, float t)
    {
        // The mesh may be missing from the start or destroyed between frames; either way the frame
        // is skipped.
        if (AnimationTarget.IsGone(imageMesh))
        {
            return;
        }
        imageMesh!.SetColor(Color.Lerp(startColor, ColorProps.endValue, t));
    }

    protected override void OnAnimationEnd(SceneNode sceneNode)
    {
    }
}
