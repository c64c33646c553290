/*
 * Looks up the node's two renderers once, when Start calls FindRenderers, then hands them the
 * effective alpha of each pass. A missing or destroyed renderer is skipped, and an equal alpha is
 * not written again.
 */
using Ostrel.Engine;

namespace Ostrel.UI.Components;

public partial class AlphaWrapper
{
    private ImageMesh? imageMesh;
    private TextMeshRenderer? textRenderer;

    partial void FindRenderers()
    {
        imageMesh = GetComponent<ImageMesh>();
        textRenderer = GetComponent<TextMeshRenderer>();
    }

    partial void ApplyAlphaToRenderers(float effectiveAlpha)
    {
        if (imageMesh is not null && !imageMesh.IsDestroyed && imageMesh.alpha != effectiveAlpha)
        {
            imageMesh.alpha = effectiveAlpha;
        }
        if (textRenderer is not null && !textRenderer.IsDestroyed && textRenderer.Alpha != effectiveAlpha)
        {
            textRenderer.Alpha = effectiveAlpha;
        }
    }
}
