using System.Numerics;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    /// <summary>Anchors and pivot of every relative-positioned flex element.</summary>
    public static readonly Vector2 TopLeft = new(0, 1);

    internal int TesselNodePoolCount => layout.TesselNodePoolCount;

    /// <summary>
    /// The nearest element, from this one up, that fixes its own box: no props, no flex style, or absolute with a
    /// defined width and height.
    /// </summary>
    internal static KlintUIElement? FindLayoutRoot(KlintUIElement? element) => KlintUILayoutPass.FindLayoutRoot(element);

    /// <summary>A layout-node tree for the element's subtree, from pooled nodes.</summary>
    public TesselNode BuildTesselNodeTree(KlintUIElement element) => layout.BuildTesselNodeTree(element);

    /// <summary>Writes the node subtree's results into the elements' records and appends the main-thread work they need.</summary>
    public void UpdateRectTransformAndRequestAction(TesselNode node, List<MainThreadAction> mainThreadActions) =>
        layout.UpdateRectTransformAndRequestAction(node, mainThreadActions);

    public TesselNode AllocateTesselNode() => layout.AllocateTesselNode();

    public void ReleaseTesselNode(TesselNode node) => layout.ReleaseTesselNode(node);

    public static float ValidateLayoutValue(float value) => KlintUILayoutPass.ValidateLayoutValue(value);
}
