using System.Runtime.CompilerServices;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// Reconciliation: renders a new description of a subtree and diffs it against the mounted one, queueing the mounts,
/// unmounts, releases and props updates that turn the old tree into the new one. Confined to the UI system thread.
/// </summary>
internal sealed class KlintUIReconciler
{
    private static readonly KlintUISystem.SystemAction.Action[] RegroupedActionOrder =
    [
        KlintUISystem.SystemAction.Action.ReleaseAndInvalidateElement,
        KlintUISystem.SystemAction.Action.UpdateProps,
        KlintUISystem.SystemAction.Action.ElementNeedsUnmount,
        KlintUISystem.SystemAction.Action.ElementNeedsMount,
        KlintUISystem.SystemAction.Action.AddSystemThreadWakeUpEvent,
        KlintUISystem.SystemAction.Action.SystemThreadWaitEventAndCalculateLayout,
    ];

    private static readonly Comparison<KlintUIElement> ByChildOrder = static (a, b) => a.ChildOrder.CompareTo(b.ChildOrder);

    private readonly KlintUIActionQueues queues;
    private readonly KlintUIElementRenderer renderer;
    private readonly KlintUIStateBlocks stateBlocks;
    private readonly KlintUISceneNodeRegistry sceneNodes;
    private readonly KlintUIComponentCache componentCache;
    private readonly KlintUIStoreFanOut stores;
    private readonly KlintUIInputRouter input;
    private readonly IComponentRefCount refCount;
    // Taken on the main thread at start-up; the diff only counts through it.
    private KlintUIDebugVisualizer? debugVisualizer;

    // Scratch of one diff.
    private readonly List<KlintUISystem.SystemAction> differSystemActions = new(KlintUISystem.CONTAINER_PREALLOCATED_SIZE);
    private readonly List<KlintUISystem.SystemAction> differSystemActionsSorted = new(KlintUISystem.CONTAINER_PREALLOCATED_SIZE);
    // The old elements the diff found no partner for, in the order it found them.
    private readonly List<KlintUIElement> diffUnmounts = new(KlintUISystem.CONTAINER_PREALLOCATED_SIZE);
    private readonly List<KlintUISystem.SystemAction> prepareDiffActions = new(2);
    private readonly List<KlintUIElement> oneOldList = new(1);
    private readonly List<KlintUIElement> oneNewList = new(1);
    private readonly KlintUISiblingMatcher siblingMatcher = new();
    private bool layoutMayChange;

    public KlintUIReconciler(KlintUIActionQueues queues, KlintUIElementRenderer renderer, KlintUIStateBlocks stateBlocks,
        KlintUISceneNodeRegistry sceneNodes, KlintUIComponentCache componentCache, KlintUIStoreFanOut stores,
        KlintUIInputRouter input, IComponentRefCount refCount)
    {
        this.queues = queues;
        this.renderer = renderer;
        this.stateBlocks = stateBlocks;
        this.sceneNodes = sceneNodes;
        this.componentCache = componentCache;
        this.stores = stores;
        this.input = input;
        this.refCount = refCount;
    }

    public KlintUIDebugVisualizer? DebugVisualizer
    {
        get => debugVisualizer;
        set => debugVisualizer = value;
    }

    // ----- re-render requests -----

    /// <summary>Queues a re-render of the element with the props it holds now.</summary>
    public void ReRender(KlintUIElement? element)
    {
        if (element == null)
        {
            return;
        }
        QueueReRender(element, KlintUISystem.CreateElement(element));
    }

    public void QueueReRender(KlintUIElement element, KlintUISystem.KlintUISystemElement newElement)
    {
        if (element is KlintUISystem.KlintUISystemElement requested)
        {
            requested.reRenderRequested = true;
        }
        var action = queues.AllocateSystemAction(KlintUISystem.SystemAction.Action.DiffAndRenderElement);
        action.mElement = element;
        action.mNewElement = newElement;
        action.mIsReRender = true;
        queues.AddToSystemThreadQueue(action, false);
    }

    /// <summary>Renders a tree: the first time from scratch, afterwards as a diff of the new root against the current one.</summary>
    public void DiffAndRenderTree(KlintUISystem.KlintUISystemRenderTree tree, KlintUIElement newRoot)
    {
        if (tree.isNewTree)
        {
            renderer.RenderNewTree(tree, newRoot);
            return;
        }
        var oldRoot = tree.currentRoot as KlintUISystem.KlintUISystemElement;
        PrepareForDiff(oldRoot, newRoot as KlintUISystem.KlintUISystemElement, tree, oldRoot?.parent, false);
    }

    public void PrepareForDiff(KlintUISystem.SystemAction action)
    {
        var old = action.mElement as KlintUISystem.KlintUISystemElement;
        PrepareForDiff(old, action.mNewElement as KlintUISystem.KlintUISystemElement, old?.parentTree, old?.parent, action.mIsReRender);
    }

    /// <summary>Renders the new root's subtree, then diffs it against the old root.</summary>
    public void PrepareForDiff(KlintUISystem.KlintUISystemElement? oldRoot, KlintUISystem.KlintUISystemElement? newRoot, KlintUISystem.KlintUISystemRenderTree? tree,
        KlintUISystem.KlintUISystemElement? parentElement, bool isReRender)
    {
        if (IsOutOfDiff(oldRoot) || IsOutOfDiff(newRoot) || tree == null)
        {
            return;
        }
        prepareDiffActions.Clear();
        prepareDiffActions.Add(renderer.AllocateRenderAction(newRoot, parentElement, tree, isReRender));
        var diff = queues.AllocateSystemAction(KlintUISystem.SystemAction.Action.DiffElements);
        diff.mElement = oldRoot;
        diff.mNewElement = newRoot;
        prepareDiffActions.Add(diff);
        queues.AddToSystemThreadQueue(prepareDiffActions, true);
        prepareDiffActions.Clear();
    }

    private static bool IsOutOfDiff(KlintUISystem.KlintUISystemElement? element) =>
        element == null || element.diffInvalidated || element.state is KlintUISystem.KlintUISystemElement.State.INVALID
            or KlintUISystem.KlintUISystemElement.State.TRANSITIONING_TO_UNMOUNT or KlintUISystem.KlintUISystemElement.State.WAITING_FOR_UNMOUNT
            or KlintUISystem.KlintUISystemElement.State.WAITING_FOR_MAIN_THREAD_UNMOUNT;

    public void HandleDiffElementsAction(KlintUISystem.SystemAction action)
    {
        if (action.mElement is not KlintUISystem.KlintUISystemElement old || action.mNewElement is not KlintUISystem.KlintUISystemElement newElement)
        {
            return;
        }
        if (IsOutOfDiff(old))
        {
            if (old.state == KlintUISystem.KlintUISystemElement.State.RENDERED)
            {
                stateBlocks.Release(old);
            }
            DiscardUnmountedSubtree(newElement);
            return;
        }
        var result = DiffElement(old, newElement);
        stateBlocks.Rebind(newElement);
        var tree = old.parentTree;
        if (tree == null)
        {
            Lumberjack.E(Tags.KLINTUI, "Unable to replace element " + old.name);
            return;
        }
        if (tree.currentRoot == old)
        {
            tree.currentRoot = result;
        }
        else if (tree.currentRoot == null || !ReplaceWithNewElement(tree.currentRoot.GetChildren(), old, result))
        {
            Lumberjack.E(Tags.KLINTUI, "Unable to replace element " + old.name);
        }
    }

    private static bool ReplaceWithNewElement(List<KlintUIElement> children, KlintUIElement old, KlintUIElement result)
    {
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] == old)
            {
                children[i] = result;
                return true;
            }
            if (ReplaceWithNewElement(children[i].GetChildren(), old, result))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A rendered subtree that will never mount (its diff was dropped): gives back its state-block references and
    /// component instances.
    /// </summary>
    private void DiscardUnmountedSubtree(KlintUISystem.KlintUISystemElement element)
    {
        if (element.state != KlintUISystem.KlintUISystemElement.State.RENDERED)
        {
            return;
        }
        foreach (var child in element.children)
        {
            if (child is KlintUISystem.KlintUISystemElement systemChild)
            {
                DiscardUnmountedSubtree(systemChild);
            }
        }
        stateBlocks.Release(element);
        if (element.component is { } component)
        {
            component.ResetForCache();
            componentCache.Return(component);
            element.component = null;
        }
        element.state = KlintUISystem.KlintUISystemElement.State.INVALID;
        refCount.DecComponentRefCount();
    }

    /// <summary>Reconciles the new element with the old one and queues the resulting actions at the front.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private KlintUISystem.KlintUISystemElement DiffElement(KlintUISystem.KlintUISystemElement old, KlintUISystem.KlintUISystemElement newElement)
    {
        differSystemActions.Clear();
        diffUnmounts.Clear();
        oneOldList.Clear();
        oneOldList.Add(old);
        oneNewList.Clear();
        oneNewList.Add(newElement);
        debugVisualizer?.StartUpdate();
        layoutMayChange = false;
        RecursiveDiff(old.parent, old.parentSceneNode, oneOldList, oneNewList, differSystemActions);
        debugVisualizer?.FinishUpdate();
        var result = (KlintUISystem.KlintUISystemElement)oneNewList[0];
        oneOldList.Clear();
        oneNewList.Clear();

        // Without a mount, an unmount, a move or a changed layout input, a layout pass would write what is there.
        if (layoutMayChange)
        {
            differSystemActions.Add(queues.AllocateSystemAction(KlintUISystem.SystemAction.Action.AddSystemThreadWakeUpEvent));
            var layout = queues.AllocateSystemAction(KlintUISystem.SystemAction.Action.SystemThreadWaitEventAndCalculateLayout);
            layout.mElement = result;
            differSystemActions.Add(layout);
        }

        SortByChildOrder(result);

        differSystemActionsSorted.Clear();
        foreach (var kind in RegroupedActionOrder)
        {
            if (kind == KlintUISystem.SystemAction.Action.ElementNeedsUnmount)
            {
                // One action for all of the diff's unmounts, last found first like the other kinds: a cleared list
                // is one pass, not one per row.
                if (diffUnmounts.Count > 0)
                {
                    var unmounts = queues.AllocateSystemAction(KlintUISystem.SystemAction.Action.ElementNeedsUnmount);
                    for (int i = diffUnmounts.Count - 1; i >= 0; i--)
                    {
                        unmounts.mElements.Add(diffUnmounts[i]);
                    }
                    differSystemActionsSorted.Add(unmounts);
                }
                continue;
            }
            for (int i = differSystemActions.Count - 1; i >= 0; i--)
            {
                var action = differSystemActions[i];
                if (action.mAction == kind)
                {
                    differSystemActionsSorted.Add(action);
                }
            }
        }
        differSystemActions.Clear();
        diffUnmounts.Clear();
        queues.AddToSystemThreadQueue(differSystemActionsSorted, true);
        differSystemActionsSorted.Clear();
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SortByChildOrder(KlintUIElement element)
    {
        var children = element.GetChildren();
        if (children.Count > 1)
        {
            children.Sort(ByChildOrder);
        }
        foreach (var child in children)
        {
            SortByChildOrder(child);
        }
    }

    /// <summary>
    /// Diffs two sibling lists: new elements without a partner mount, old ones without a partner unmount, and each
    /// pair hands the old element's node, bridge and state over to the new one, then recurses.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RecursiveDiff(KlintUISystem.KlintUISystemElement? parent, SceneNode? parentSceneNode, List<KlintUIElement> oldList,
        List<KlintUIElement> newList, List<KlintUISystem.SystemAction> actions)
    {
        siblingMatcher.PairSiblings(oldList, newList);

        foreach (var item in newList)
        {
            var n = (KlintUISystem.KlintUISystemElement)item;
            if (n.diffPartner != null)
            {
                continue;
            }
            debugVisualizer?.AddSceneNode(parentSceneNode);
            n.parent = parent;
            layoutMayChange = true;
            var mount = queues.AllocateSystemAction(KlintUISystem.SystemAction.Action.ElementNeedsMount);
            mount.mElement = n;
            mount.mParentSceneNode = parentSceneNode;
            actions.Add(mount);
        }

        foreach (var item in oldList)
        {
            var o = (KlintUISystem.KlintUISystemElement)item;
            o.removedFromDiff = false;
            if (o.diffPartner != null)
            {
                continue;
            }
            debugVisualizer?.RemoveSceneNode(parentSceneNode);
            layoutMayChange = true;
            diffUnmounts.Add(o);
            o.removedFromDiff = true;
        }

        for (int i = 0; i < newList.Count; i++)
        {
            var n = (KlintUISystem.KlintUISystemElement)newList[i];
            var o = n.diffPartner;
            if (o == null)
            {
                continue;
            }
            if (newList.Count != oldList.Count || oldList[i] != o)
            {
                layoutMayChange = true;
            }
            n.diffPartner = null;
            o.diffPartner = null;
            debugVisualizer?.UpdateSceneNode(parentSceneNode);
            bool unchanged = IsUnchanged(o, n);
            if (!unchanged && !SameLayoutInputs(o, n))
            {
                layoutMayChange = true;
            }
            AdoptMatchedElement(o, n);

            if (unchanged)
            {
                // Equal descriptions: the successor shows what is there, so neither thread has anything to apply.
                KlintUIPropsUpdater.KeepComputedLayout(o.props, n.props);
                if (!TryReleaseOnSystemThread(o))
                {
                    actions.Add(ReleaseAction(o));
                }
            }
            else
            {
                actions.Add(ReleaseAction(o));
                var update = queues.AllocateSystemAction(KlintUISystem.SystemAction.Action.UpdateProps);
                update.mElement = n;
                update.mPrevProps = o.props;
                update.mUpdateProps = n.props;
                actions.Add(update);
            }

            RecursiveDiff(n, n.component?.GetSceneNode(), o.children, n.children, actions);
        }
    }

    /// <summary>
    /// Releases a replaced element at once when no main-thread action for it is waiting or running: nothing on the
    /// main thread can still need it. Otherwise the release goes through the main thread's queue behind those actions.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool TryReleaseOnSystemThread(KlintUISystem.KlintUISystemElement element)
    {
        if (Volatile.Read(ref element.queuedMainThreadActions) != 0)
        {
            return false;
        }
        KlintUIPropsUpdater.ReleaseAndInvalidate(element, componentCache, refCount);
        return true;
    }

    private KlintUISystem.SystemAction ReleaseAction(KlintUISystem.KlintUISystemElement element)
    {
        var release = queues.AllocateSystemAction(KlintUISystem.SystemAction.Action.ReleaseAndInvalidateElement);
        release.mElement = element;
        return release;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool SameLayoutInputs(KlintUISystem.KlintUISystemElement o, KlintUISystem.KlintUISystemElement n)
    {
        if (n.component?.MeasureFunction != null || o.props == null || n.props == null)
        {
            return false;
        }
        var before = o.props.flexStyle;
        var after = n.props.flexStyle;
        if (before == null || after == null)
        {
            return before == after && o.props.rectTransform?.sizeDelta == n.props.rectTransform?.sizeDelta;
        }
        return before.HasSameStyleAs(after);
    }

    /// <summary>
    /// A mounted element whose new description compares equal to the one it shows needs no props update on either
    /// thread; its children are still reconciled. Not so while a store change waits for it, or once a re-render of it
    /// was asked for: the request cleared the store flags, and when a parent's diff replaces the element first, the
    /// request is dropped, so the successor's props update is what still brings the change to its update hooks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool IsUnchanged(KlintUISystem.KlintUISystemElement o, KlintUISystem.KlintUISystemElement n)
    {
        if (o.reRenderRequested || o.state != KlintUISystem.KlintUISystemElement.State.MOUNTED || n.state != KlintUISystem.KlintUISystemElement.State.RENDERED
            || o.component is not { } component || n.component == null || o.componentType != n.componentType
            || o.props == null || !o.props.DescribesSameAs(n.props))
        {
            return false;
        }
        lock (component.storesChangedLock)
        {
            return !component.ShouldComponentRerender(n.props);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AdoptMatchedElement(KlintUISystem.KlintUISystemElement o, KlintUISystem.KlintUISystemElement n)
    {
        if (n.component != null && o.component != null)
        {
            n.component.TransferNativeComponent(o.component);
            n.component.TransferEngineBridgeFromComponent(o.component);
        }
        n.state = o.state;
        n.parentSceneNode = o.parentSceneNode;
        o.diffInvalidated = true;
        stateBlocks.DropReferenceOf(o);
        stores.UpdateRequiredStores(o, n);
        input.UnsubscribeAllEvents(o);
        input.SubscribeAllEvents(n);
        sceneNodes.Set(n.component?.GetSceneNode(), n);
    }
}
