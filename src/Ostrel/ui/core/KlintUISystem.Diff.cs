/*
 * Reconciles a newly rendered element subtree with the current one. PrepareForDiff queues a render
 * action followed by a DiffElements action; HandleDiffElementsAction takes up the latter, lets
 * DiffElement compare both subtrees and puts the result in the old element's place. RecursiveDiff
 * pairs siblings, hands the old component's native parts to the new one and records mount,
 * unmount, release and update actions, which DiffElement regroups by kind and queues at the front.
 * The scratch collections are shared fields, so one diff must end before the next begins.
 */
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    // Below this many old-times-new siblings a linear search pairs them faster than the index.
    private const int IndexedMatchingThreshold = 64;

    /// <summary>
    /// The order in which the kinds of action from one diff are queued: old elements are released
    /// before props are updated, unmounts precede mounts, and layout comes last. A kind missing
    /// from this table would be dropped by the regrouping in DiffElement, so a new kind of diff
    /// action must be added here too.
    /// </summary>
    private static readonly SystemAction.Action[] RegroupedActionOrder =
    [
        SystemAction.Action.ReleaseAndInvalidateElement,
        SystemAction.Action.UpdateProps,
        SystemAction.Action.ElementNeedsUnmount,
        SystemAction.Action.ElementNeedsMount,
        SystemAction.Action.AddSystemThreadWakeUpEvent,
        SystemAction.Action.SystemThreadWaitEventAndCalculateLayout,
    ];

    private static readonly Comparison<KlintUIElement> ByChildOrder = static (a, b) => a.ChildOrder.CompareTo(b.ChildOrder);

    // Scratch of one diff, confined to the UI system thread.
    private readonly List<SystemAction> differSystemActions = new(CONTAINER_PREALLOCATED_SIZE);
    private readonly List<SystemAction> differSystemActionsSorted = new(CONTAINER_PREALLOCATED_SIZE);
    private readonly List<SystemAction> prepareDiffActions = new(2);
    /// <summary>
    /// One-element lists let the two roots go through the same sibling diff as any other level.
    /// </summary>
    private readonly List<KlintUIElement> oneOldList = new(1);
    private readonly List<KlintUIElement> oneNewList = new(1);
    private readonly Dictionary<SiblingKey, int> siblingIndex = new();
    private readonly List<int> nextSiblingWithSameKey = new();

    /// <summary>
    /// A record struct compares and hashes by value, which is what makes it usable as the key of
    /// siblingIndex.
    /// </summary>
    private readonly record struct SiblingKey(Type ComponentType, string Name);

    // ----- re-render requests -----

    /// <summary>Queues a re-render of the element with the props it holds now.</summary>
    public void ReRender(KlintUIElement? element)
    {
        if (element == null)
        {
            return;
        }
        QueueReRender(element, CreateElement(element));
    }

    private void QueueReRender(KlintUIElement element, KlintUISystemElement newElement)
    {
        var action = AllocateSystemAction(SystemAction.Action.DiffAndRenderElement);
        action.mElement = element;
        action.mNewElement = newElement;
        action.mIsReRender = true;
        AddToSystemThreadQueue(action, false);
    }

    partial void DiffAndRenderExistingTree(KlintUISystemRenderTree tree, KlintUIElement newRoot)
    {
        var oldRoot = tree.currentRoot as KlintUISystemElement;
        // A tree without a current root gives a null oldRoot here, and PrepareForDiff then returns
        // without queueing anything.
        PrepareForDiff(oldRoot, newRoot as KlintUISystemElement, tree, oldRoot?.parent, false);
    }

    partial void PrepareForDiff(SystemAction action)
    {
        var old = action.mElement as KlintUISystemElement;
        // Tree and parent are read from the old element when the action runs, so they reflect any
        // change made since it was queued.
        PrepareForDiff(old, action.mNewElement as KlintUISystemElement, old?.parentTree, old?.parent, action.mIsReRender);
    }

    /// <summary>Renders the new root's subtree, then diffs it against the old root.</summary>
    public void PrepareForDiff(KlintUISystemElement? oldRoot, KlintUISystemElement? newRoot, KlintUISystemRenderTree? tree,
        KlintUISystemElement? parentElement, bool isReRender)
    {
        // Checked before anything is allocated or rendered, so a diff that cannot take place
        // leaves nothing to give back.
        if (IsOutOfDiff(oldRoot) || IsOutOfDiff(newRoot) || tree == null)
        {
            return;
        }
        prepareDiffActions.Clear();
        prepareDiffActions.Add(AllocateRenderAction(newRoot, parentElement, tree, isReRender));
        var diff = AllocateSystemAction(SystemAction.Action.DiffElements);
        diff.mElement = oldRoot;
        diff.mNewElement = newRoot;
        prepareDiffActions.Add(diff);
        // Both actions go in with one call, render first, because the diff reads the children that
        // rendering produces. The list is cleared right after, so the queue must take over its
        // entries and not the list itself.
        AddToSystemThreadQueue(prepareDiffActions, true);
        prepareDiffActions.Clear();
    }

    /// <summary>
    /// Tells whether an element can no longer take part in a diff: it is null, has already handed
    /// its node to a successor, is invalid, or is on its way to being unmounted.
    /// </summary>
    private static bool IsOutOfDiff(KlintUISystemElement? element) =>
        element == null || element.diffInvalidated || element.state is KlintUISystemElement.State.INVALID
            or KlintUISystemElement.State.TRANSITIONING_TO_UNMOUNT or KlintUISystemElement.State.WAITING_FOR_UNMOUNT
            or KlintUISystemElement.State.WAITING_FOR_MAIN_THREAD_UNMOUNT;

    partial void HandleDiffElementsAction(SystemAction action)
    {
        if (action.mElement is not KlintUISystemElement old || action.mNewElement is not KlintUISystemElement newElement)
        {
            return;
        }
        // Repeats the check made in PrepareForDiff, since the old element may have been replaced
        // or begun to unmount between queueing and now.
        if (IsOutOfDiff(old))
        {
            if (old.state == KlintUISystemElement.State.RENDERED)
            {
                ReleaseStateblock(old);
            }
            // The new subtree was rendered by the action before this one, so it already holds
            // state blocks and component instances that must go back.
            DiscardUnmountedSubtree(newElement);
            return;
        }
        var result = DiffElement(old, newElement);
        // Makes the new element the holder of the block under its key, so that looking up the
        // block's element leads to it and not to the old one.
        stateBlocks.Rebind(newElement);
        var tree = old.parentTree;
        if (tree == null)
        {
            Lumberjack.E(Tags.KLINTUI, "Unable to replace element " + old.name);
            return;
        }
        // The tree still points at the old element. A root is swapped directly; any other element
        // is searched for from the root down and replaced in its parent's child list.
        if (tree.currentRoot == old)
        {
            tree.currentRoot = result;
        }
        else if (tree.currentRoot == null || !ReplaceWithNewElement(tree.currentRoot.GetChildren(), old, result))
        {
            Lumberjack.E(Tags.KLINTUI, "Unable to replace element " + old.name);
        }
    }

    /// <summary>
    /// Searches depth first and stops at the first hit. The replacement takes the same index, so
    /// the sibling order is kept; false means the old element is not below this list.
    /// </summary>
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
    private void DiscardUnmountedSubtree(KlintUISystemElement element)
    {
        // An element in any other state is left alone together with its children, because this
        // cleanup is only for elements that were rendered and went no further.
        if (element.state != KlintUISystemElement.State.RENDERED)
        {
            return;
        }
        foreach (var child in element.children)
        {
            if (child is KlintUISystemElement systemChild)
            {
                DiscardUnmountedSubtree(systemChild);
            }
        }
        ReleaseStateblock(element);
        if (element.component is { } component)
        {
            component.ResetForCache();
            ReturnComponentToCache(component);
            // The cached instance may serve another element next, so this one must not keep a
            // reference to it.
            element.component = null;
        }
        element.state = KlintUISystemElement.State.INVALID;
        // Runs once per discarded element, even if it had no component.
        DecComponentRefCount();
    }

    /// <summary>Reconciles the new element with the old one and queues the resulting actions at the front.</summary>
    private KlintUISystemElement DiffElement(KlintUISystemElement old, KlintUISystemElement newElement)
    {
        differSystemActions.Clear();
        oneOldList.Clear();
        oneOldList.Add(old);
        oneNewList.Clear();
        oneNewList.Add(newElement);
        DebugVisualizerStartUpdate();
        // If the two roots differ in type or name they stay unpaired, and the result is one
        // unmount and one mount.
        RecursiveDiff(old.parent, old.parentSceneNode, oneOldList, oneNewList, differSystemActions);
        DebugVisualizerFinishUpdate();
        oneOldList.Clear();
        oneNewList.Clear();

        differSystemActions.Add(AllocateSystemAction(SystemAction.Action.AddSystemThreadWakeUpEvent));
        var layout = AllocateSystemAction(SystemAction.Action.SystemThreadWaitEventAndCalculateLayout);
        // Layout is calculated once per diff, from the new root of the diffed subtree.
        layout.mElement = newElement;
        differSystemActions.Add(layout);

        SortByChildOrder(newElement);

        differSystemActionsSorted.Clear();
        foreach (var kind in RegroupedActionOrder)
        {
            // Walks backwards, so within one kind the last recorded action comes first.
            // RecursiveDiff records a parent before its children: updates recorded as parent,
            // child are queued as child, parent.
            for (int i = differSystemActions.Count - 1; i >= 0; i--)
            {
                if (differSystemActions[i].mAction == kind)
                {
                    differSystemActionsSorted.Add(differSystemActions[i]);
                }
            }
        }
        differSystemActions.Clear();
        // Queued at the front, so these actions go ahead of those already waiting, which might
        // otherwise meet a half-replaced tree.
        AddToSystemThreadQueue(differSystemActionsSorted, true);
        differSystemActionsSorted.Clear();
        return newElement;
    }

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
    private void RecursiveDiff(KlintUISystemElement? parent, SceneNode? parentSceneNode, List<KlintUIElement> oldList,
        List<KlintUIElement> newList, List<SystemAction> actions)
    {
        // Sets diffPartner on both sides of each pair; the three passes below sort elements by
        // whether it is set.
        PairSiblings(oldList, newList);

        foreach (var item in newList)
        {
            var n = (KlintUISystemElement)item;
            if (n.diffPartner != null)
            {
                continue;
            }
            // Without a partner the element is new. The diff does not descend into it, so this one
            // mount action stands for its whole subtree.
            DebugVisualizerAddSceneNode(parentSceneNode);
            n.parent = parent;
            var mount = AllocateSystemAction(SystemAction.Action.ElementNeedsMount);
            mount.mElement = n;
            mount.mParentSceneNode = parentSceneNode;
            actions.Add(mount);
        }

        foreach (var item in oldList)
        {
            var o = (KlintUISystemElement)item;
            // Reset for each old element and set again below only if it found no partner, so the
            // flag tells the outcome of the latest diff.
            o.removedFromDiff = false;
            if (o.diffPartner != null)
            {
                continue;
            }
            DebugVisualizerRemoveSceneNode(parentSceneNode);
            var unmount = AllocateSystemAction(SystemAction.Action.ElementNeedsUnmount);
            unmount.mElement = o;
            actions.Add(unmount);
            o.removedFromDiff = true;
        }

        foreach (var item in newList)
        {
            var n = (KlintUISystemElement)item;
            var o = n.diffPartner;
            if (o == null)
            {
                continue;
            }
            // Partners are cleared once read, because PairSiblings takes a set partner to mean
            // that the old element is already spoken for.
            n.diffPartner = null;
            o.diffPartner = null;
            DebugVisualizerUpdateSceneNode(parentSceneNode);
            // Must precede the recursion: only after the transfer does the new component return
            // the scene node that serves as the children's parent.
            AdoptMatchedElement(o, n);

            var release = AllocateSystemAction(SystemAction.Action.ReleaseAndInvalidateElement);
            release.mElement = o;
            actions.Add(release);
            var update = AllocateSystemAction(SystemAction.Action.UpdateProps);
            update.mElement = n;
            // The old props are captured now, because the regrouped order runs the release of the
            // old element before this update.
            update.mPrevProps = o.props;
            update.mUpdateProps = n.props;
            actions.Add(update);

            RecursiveDiff(n, n.component?.GetSceneNode(), o.children, n.children, actions);
        }
    }

    private void AdoptMatchedElement(KlintUISystemElement o, KlintUISystemElement n)
    {
        if (n.component != null && o.component != null)
        {
            n.component.TransferNativeComponent(o.component);
            n.component.TransferEngineBridgeFromComponent(o.component);
        }
        // The new element takes over the old one's progress, so a mounted pair stays mounted
        // without a mount action.
        n.state = o.state;
        n.parentSceneNode = o.parentSceneNode;
        // Keeps the old element out of later pairings and makes IsOutOfDiff reject a diff still
        // queued for it.
        o.diffInvalidated = true;
        // Both elements hold the shared block at this point, so a count of 2 falls to 1 and the
        // state survives.
        stateBlocks.DropReferenceOf(o);
        UpdateRequiredStores(o, n);
        UnsubscribeAllEvents(o);
        SubscribeAllEvents(n);
        // Comes after the transfer, since the node is read from the new component. From here on,
        // input on that node reaches the new element.
        SetSceneNodeHash(n.component?.GetSceneNode(), n);
    }

    /// <summary>
    /// Pairs every new sibling with the first unpaired old sibling of the same type and name, in list order, so
    /// that siblings sharing a name each keep a node of their own.
    /// </summary>
    private void PairSiblings(List<KlintUIElement> oldList, List<KlintUIElement> newList)
    {
        // With no old siblings nothing can pair, and all new ones mount.
        if (oldList.Count == 0)
        {
            return;
        }
        // With 8 old and 8 new siblings the product is 64 and the linear search runs; with 8 and 9
        // it is 72 and the index is built.
        if (oldList.Count * newList.Count <= IndexedMatchingThreshold)
        {
            foreach (var item in newList)
            {
                var n = (KlintUISystemElement)item;
                foreach (var oldItem in oldList)
                {
                    var o = (KlintUISystemElement)oldItem;
                    // An old sibling is passed over once it is paired or has been replaced by an
                    // earlier diff, so two new siblings cannot claim the same node.
                    if (o.diffPartner == null && !o.diffInvalidated && o.Matches(n))
                    {
                        o.diffPartner = n;
                        n.diffPartner = o;
                        break;
                    }
                }
            }
            return;
        }

        // An index from (type, name) to the first old sibling with that key, each chained to the next one.
        siblingIndex.Clear();
        nextSiblingWithSameKey.Clear();
        for (int i = 0; i < oldList.Count; i++)
        {
            // The list is filled to full length first because the next loop writes by position; -1
            // marks the end of a chain.
            nextSiblingWithSameKey.Add(-1);
        }
        // Runs backwards so that each key ends up at its lowest position. For old siblings A, B, A
        // the last A is stored first, then position 0 becomes the head for A and points on to 2.
        for (int i = oldList.Count - 1; i >= 0; i--)
        {
            var o = (KlintUISystemElement)oldList[i];
            if (o.diffInvalidated)
            {
                continue;
            }
            var key = new SiblingKey(o.componentType, o.name);
            nextSiblingWithSameKey[i] = siblingIndex.TryGetValue(key, out int head) ? head : -1;
            siblingIndex[key] = i;
        }
        foreach (var item in newList)
        {
            var n = (KlintUISystemElement)item;
            var key = new SiblingKey(n.componentType, n.name);
            // No old sibling with this key is left, so the new one stays unpaired and mounts.
            if (!siblingIndex.TryGetValue(key, out int index))
            {
                continue;
            }
            var o = (KlintUISystemElement)oldList[index];
            o.diffPartner = n;
            n.diffPartner = o;
            // Moves the head on, so each old sibling is used once. In the A, B, A case the first
            // new A takes position 0, the second takes 2, and a third finds no entry.
            int next = nextSiblingWithSameKey[index];
            if (next < 0)
            {
                siblingIndex.Remove(key);
            }
            else
            {
                siblingIndex[key] = next;
            }
        }
        // Emptied at the end as well, so the index keeps no types or names between diffs.
        siblingIndex.Clear();
        nextSiblingWithSameKey.Clear();
    }


    // Counting seams for the debug visualizer.
    partial void DebugVisualizerStartUpdate();
    partial void DebugVisualizerFinishUpdate();
    partial void DebugVisualizerAddSceneNode(SceneNode? parentSceneNode);
    partial void DebugVisualizerRemoveSceneNode(SceneNode? parentSceneNode);
    partial void DebugVisualizerUpdateSceneNode(SceneNode? parentSceneNode);
}
