using System.Runtime.CompilerServices;
using System.Numerics;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// The layout pass: builds a layout-node tree over the subtree of a layout root, computes it, writes the results into
/// the elements' rect records and queues the scene work they cause. Confined to the UI system thread.
/// </summary>
internal sealed class KlintUILayoutPass
{
    private static readonly Vector2 TopLeft = KlintUISystem.TopLeft;

    private readonly KlintUIActionQueues queues;
    private readonly List<TesselNode> tesselNodePool = new();
    private readonly List<KlintUISystem.MainThreadAction> layoutActionsList = new(KlintUISystem.CONTAINER_PREALLOCATED_SIZE);

    public KlintUILayoutPass(KlintUIActionQueues queues)
    {
        this.queues = queues;
    }

    public int TesselNodePoolCount => tesselNodePool.Count;

    /// <summary>Mounted since its last layout: its first layout shows it.</summary>
    public void MarkMounted(KlintUIElement element) => element.awaitingFirstLayout = true;

    public void Forget(KlintUIElement element) => element.awaitingFirstLayout = false;

    /// <summary>Lays out the subtree of the layout root above the element and queues the scene work it causes.</summary>
    public void CalculateLayout(KlintUIElement? element)
    {
        var layoutRoot = FindLayoutRoot(element);
        if (layoutRoot == null)
        {
            Lumberjack.E(Tags.LAYOUT, "Can't find ancestor", element?.GetName());
            return;
        }
        var root = BuildTesselNodeTree(layoutRoot);
        root.CalculateLayout();
        layoutActionsList.Clear();
        UpdateRectTransformAndRequestAction(root, layoutActionsList);
        if (layoutActionsList.Count > 0)
        {
            queues.AddToMainThreadQueue(layoutActionsList);
        }
        layoutActionsList.Clear();
    }

    /// <summary>
    /// The nearest element, from this one up, that fixes its own box: no props, no flex style, or absolute with a
    /// defined width and height. Relative elements and absolute ones of open size depend on their parent.
    /// </summary>
    public static KlintUIElement? FindLayoutRoot(KlintUIElement? element)
    {
        var current = element;
        while (current != null)
        {
            var flex = current.GetProps()?.flexStyle;
            if (flex == null)
            {
                return current;
            }
            if (flex.PositionType == TesselPositionType.Absolute && !float.IsNaN(flex.Width.Value)
                && !float.IsNaN(flex.Height.Value))
            {
                return current;
            }
            current = current.Parent;
        }
        return null;
    }

    /// <summary>A layout-node tree for the element's subtree, from pooled nodes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public TesselNode BuildTesselNodeTree(KlintUIElement element)
    {
        var node = AllocateTesselNode();
        var props = element.GetProps();
        if (props?.flexStyle is { } flexStyle)
        {
            node.CopyStyle(flexStyle);
            if (element.GetComponent() is { } component)
            {
                node.SetMeasureFunction(component.MeasureFunction);
            }
        }
        else
        {
            // Not flex-styled: a fixed box of its own size that its flex children lay out inside.
            var size = props?.rectTransform?.sizeDelta ?? Vector2.Zero;
            node.PositionType = TesselPositionType.Absolute;
            node.Width = TesselValue.Point(size.X);
            node.Height = TesselValue.Point(size.Y);
        }
        node.Data = element;
        var children = element.GetChildren();
        for (int i = 0; i < children.Count; i++)
        {
            node.Insert(i, BuildTesselNodeTree(children[i]));
        }
        return node;
    }

    /// <summary>
    /// Writes the results of the node's subtree into the elements' records, appends the main-thread work they need
    /// (parent before its subtree, sibling subtrees last child first) and returns the nodes to the pool.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void UpdateRectTransformAndRequestAction(TesselNode node, List<KlintUISystem.MainThreadAction> mainThreadActions)
    {
        var element = (KlintUIElement)node.Data!;
        var props = element.GetProps();
        var flex = props?.flexStyle;
        var rect = props?.rectTransform;
        bool firstLayout = element.awaitingFirstLayout;
        element.awaitingFirstLayout = false;
        bool changed = false;
        if (flex != null && rect != null)
        {
            if (flex.PositionType == TesselPositionType.Relative)
            {
                rect.anchorMin = TopLeft;
                rect.anchorMax = TopLeft;
                rect.pivot = TopLeft;
                float x = ValidateLayoutValue(node.LayoutX);
                float y = ValidateLayoutValue(node.LayoutY);
                if (rect.anchoredPosition3D.X != x || rect.anchoredPosition3D.Y != -y)
                {
                    rect.anchoredPosition3D = new Vector3(x, -y, rect.anchoredPosition3D.Z);
                    changed = true;
                }
            }
            float w = ValidateLayoutValue(node.LayoutWidth);
            float h = ValidateLayoutValue(node.LayoutHeight);
            if (rect.sizeDelta.X != w || rect.sizeDelta.Y != h)
            {
                rect.sizeDelta = new Vector2(w, h);
                changed = true;
            }
        }

        if (firstLayout)
        {
            var didMount = queues.AllocateMainThreadAction(KlintUISystem.MainThreadAction.Action.DidMount);
            didMount.mElement = element;
            mainThreadActions.Add(didMount);
        }
        else if (changed && props!.onLayoutTransitionEngineBridgeAnimatorCreator is { } creator)
        {
            AnimateLayoutTransition(element, rect!, creator);
        }
        else if (changed)
        {
            var applyLayout = queues.AllocateMainThreadAction(KlintUISystem.MainThreadAction.Action.ApplyLayout);
            applyLayout.mElement = element;
            mainThreadActions.Add(applyLayout);
        }

        for (int index = node.Count - 1; index >= 0; index--)
        {
            var child = node[index];
            node.RemoveAt(index);
            UpdateRectTransformAndRequestAction(child, mainThreadActions);
        }
        node.SetMeasureFunction(null);
        node.Data = null;
        ReleaseTesselNode(node);
    }

    // Kept apart so that the closure is made only for a transition, not for every node laid out.
    private void AnimateLayoutTransition(KlintUIElement element, KlintUIRectTransform rect,
        OnLayoutTransitionEngineBridgeAnimatorCreator creator)
    {
        var target = new KlintUIRectTransform(rect);
        queues.QueueRunnableOnMainThread(() => KlintUISceneNodeTransforms.UpdateCollider(element, target));
        var animator = creator(element, target);
        if (animator != null && element.GetComponent() is { } component)
        {
            component.AnimateOnEngineBridge(animator, null);
        }
    }

    public TesselNode AllocateTesselNode()
    {
        int last = tesselNodePool.Count - 1;
        if (last < 0)
        {
            return new TesselNode();
        }
        var node = tesselNodePool[last];
        tesselNodePool.RemoveAt(last);
        return node;
    }

    public void ReleaseTesselNode(TesselNode node)
    {
        node.Reset();
        tesselNodePool.Add(node);
    }

    public static float ValidateLayoutValue(float value) => float.IsNaN(value) || float.IsInfinity(value) ? 0f : value;
}
