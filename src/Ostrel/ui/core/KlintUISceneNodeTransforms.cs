/*
 * Writes the rect held in an element's props to its RectTransform first, then refreshes the node's
 * collider if the component has one. UpdateCollider also works alone, with a rect that overrides
 * the usual one, and does nothing when the node or its collider wrapper is not alive or the props
 * are null.
 */
using System.Runtime.CompilerServices;
using Ostrel.Engine;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>Applies an element's rect record and collider settings to its scene node (main thread).</summary>
internal static class KlintUISceneNodeTransforms
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void UpdateSceneNodeTransforms(KlintUIElement element, KlintUIBaseComponent.Props props, RectTransform? rect,
        KlintUIRectTransform.TransformMask rectTransformMask)
    {
        if (props.rectTransform != null && rect != null)
        {
            props.rectTransform.FillRectTransform(rect, rectTransformMask);
        }
        if (element.GetComponent() is { } component && component.HasCollider())
        {
            UpdateCollider(element, null);
        }
    }

    public static void UpdateCollider(KlintUIElement element, KlintUIRectTransform? overrideRectTransform)
    {
        var node = element.GetComponent()?.GetSceneNode();
        var props = element.GetProps();
        if (!EngineObject.IsAlive(node) || props == null)
        {
            return;
        }
        var collider = node!.GetComponent<MeshColliderWrapper>();
        if (EngineObject.IsAlive(collider))
        {
            // An unset collidable counts as false, and the wrapper is still called so that it
            // learns this.
            collider!.UpdateCollider(props.collidable == true, props.colliderPadding, props.colliderZ, overrideRectTransform);
        }
    }
}
