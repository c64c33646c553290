/*
 * Moves elements from mounted to released in three steps across two threads. UnmountElement
 * detaches a subtree on the UI system thread and starts its exit animations.
 * ProcessUnmountWaitingList must then be called repeatedly, since it alone empties the waiting
 * list, and it releases elements once their shared counter is back at zero.
 * MainThread_UnmountElement finishes each released element that has a component. Progress between
 * these calls lives in the element's state and in the TransitionRefCount that a subtree shares.
 */
using System.Runtime.CompilerServices;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// Unmounting: takes a subtree out of stores, input and the registries at once, waits for its exit animations, then
/// hands each element to the main thread, children before their parent.
/// </summary>
internal sealed class KlintUIUnmounter
{
    private readonly KlintUIActionQueues queues;
    private readonly KlintUIStoreFanOut stores;
    private readonly KlintUIInputRouter input;
    private readonly KlintUISceneNodeRegistry sceneNodes;
    /// <summary>
    /// Used from both threads: pending states are registered on the system thread and released in
    /// the main-thread step.
    /// </summary>
    private readonly KlintUIStateBlocks stateBlocks;
    private readonly KlintUILayoutPass layout;
    /// <summary>
    /// Needed only for the last main-thread step, which releases and invalidates the element.
    /// </summary>
    private readonly KlintUIPropsUpdater propsUpdater;
    // Confined to the UI system thread.
    private readonly List<KlintUISystem.KlintUISystemElement> elementsWaitingForUnmount = new();

    public KlintUIUnmounter(KlintUIActionQueues queues, KlintUIStoreFanOut stores, KlintUIInputRouter input,
        KlintUISceneNodeRegistry sceneNodes, KlintUIStateBlocks stateBlocks, KlintUILayoutPass layout, KlintUIPropsUpdater propsUpdater)
    {
        this.queues = queues;
        this.stores = stores;
        this.input = input;
        this.sceneNodes = sceneNodes;
        this.stateBlocks = stateBlocks;
        this.layout = layout;
        this.propsUpdater = propsUpdater;
    }

    public int ElementsWaitingForUnmountCount => elementsWaitingForUnmount.Count;

    /// <summary>Starts unmounting the subtree; the main-thread unmounts it releases at once go as one batch.</summary>
    public void UnmountElement(KlintUISystem.KlintUISystemElement element)
    {
        // The matching end sits in a finally block, so an exception during the walk cannot leave
        // the batch open.
        queues.BeginUnmountBatch();
        try
        {
            UnmountSubtree(element);
        }
        finally
        {
            queues.EndUnmountBatch();
        }
    }

    /// <summary>
    /// Starts unmounting the element's subtree; true when the element or one below it waits for an exit animation.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool UnmountSubtree(KlintUISystem.KlintUISystemElement element)
    {
        stores.RemoveFromStoreSubscriptions(element);
        input.UnsubscribeAllEvents(element);
        var component = element.component;
        if (component is KlintUITemplateComponent template)
        {
            sceneNodes.RemoveTemplateInteractables(template.interactables);
        }
        layout.Forget(element);
        // The component may be null, in which case null is passed on as the node.
        sceneNodes.Remove(component?.GetSceneNode());
        // Must come before Release, so the state keeps a registration until
        // MainThread_UnmountElement gives it up.
        stateBlocks.RegisterPendingUnmount(element);
        stateBlocks.Release(element);

        // Read before the next line fills the counter in. Children receive theirs from the parent,
        // so this is true only for the root of the unmount.
        bool top = element.unmountAnimRefCount == null;
        var counter = element.unmountAnimRefCount ??= new KlintUISystem.KlintUISystemElement.TransitionRefCount();
        // An animation already started by a parent or an earlier sibling holds this element back
        // too, as they share the counter.
        bool waiting = counter.count > 0;
        element.state = KlintUISystem.KlintUISystemElement.State.WAITING_FOR_UNMOUNT;

        if (element.props?.onUnmountEngineBridgeAnimator is { } exitAnimator && component != null)
        {
            // While in this state FinallyUnmount passes the element over, so it cannot be torn
            // down in the middle of its animation.
            element.state = KlintUISystem.KlintUISystemElement.State.TRANSITIONING_TO_UNMOUNT;
            // Counted before the animation starts, so the callback's decrement always has an
            // increment to match. Two animating elements bring it to 2, and both must end before
            // anything on the waiting list is released.
            counter.count++;
            StartExitAnimation(element, component, exitAnimator, counter);
            waiting = true;
        }

        bool childWaiting = false;
        foreach (var item in element.children)
        {
            if (item is not KlintUISystem.KlintUISystemElement child)
            {
                continue;
            }
            child.unmountAnimRefCount = counter;
            bool childIsWaiting = UnmountSubtree(child);
            // Say children A, B and C, where only B animates, under a parent that does not. A is
            // released at once, B waits, C waits because the counter is now 1, and the parent
            // waits because of B.
            if (waiting || childIsWaiting)
            {
                childWaiting |= childIsWaiting;
            }
            else
            {
                FinallyUnmount(child);
            }
        }

        if (waiting || childWaiting)
        {
            elementsWaitingForUnmount.Add(element);
        }
        else if (top)
        {
            // Only the root releases itself here; a child that need not wait is released by its
            // parent's loop.
            FinallyUnmount(element);
        }
        return waiting || childWaiting;
    }

    // Kept apart so that the closure is made only for elements that animate out, not for every unmounted one.
    private void StartExitAnimation(KlintUISystem.KlintUISystemElement element, KlintUIBaseComponent component,
        IEngineBridgeAnimator exitAnimator, KlintUISystem.KlintUISystemElement.TransitionRefCount counter)
    {
        // The animation's end is queued to the system thread rather than handled in place, so the
        // counter needs no lock. The element is released by a later waiting-list pass, not by this
        // callback.
        component.AnimateOnEngineBridge(new ExitAnimatorGate(exitAnimator), () => queues.QueueRunnableOnSystemThread(() =>
        {
            element.state = KlintUISystem.KlintUISystemElement.State.WAITING_FOR_UNMOUNT;
            counter.count--;
        }));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ProcessUnmountWaitingList()
    {
        // Avoids opening and closing a batch when there is nothing to release.
        if (elementsWaitingForUnmount.Count == 0)
        {
            return;
        }
        queues.BeginUnmountBatch();
        try
        {
            ProcessUnmountWaitingListInBatch();
        }
        finally
        {
            queues.EndUnmountBatch();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProcessUnmountWaitingListInBatch()
    {
        // Next slot for an element that stays. It never runs ahead of i, so no unread entry is
        // overwritten, and the remaining elements keep their order.
        int kept = 0;
        for (int i = 0; i < elementsWaitingForUnmount.Count; i++)
        {
            var element = elementsWaitingForUnmount[i];
            // The counter covers the whole subtree, so an element whose own animation is over
            // still stays while another one runs.
            if (element.unmountAnimRefCount is { count: > 0 })
            {
                elementsWaitingForUnmount[kept++] = element;
                continue;
            }
            FinallyUnmount(element);
        }
        // With five entries of which two stay, this removes three starting at index 2.
        elementsWaitingForUnmount.RemoveRange(kept, elementsWaitingForUnmount.Count - kept);
    }

    /// <summary>Queues the main-thread unmount of the subtree, children before their parent, each element once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FinallyUnmount(KlintUISystem.KlintUISystemElement element)
    {
        // Children are queued first, so their main-thread unmount comes before the parent's.
        // Children released earlier are walked again but stopped by the state check.
        foreach (var item in element.children)
        {
            if (item is KlintUISystem.KlintUISystemElement child)
            {
                FinallyUnmount(child);
            }
        }
        if (element.state != KlintUISystem.KlintUISystemElement.State.WAITING_FOR_UNMOUNT)
        {
            return;
        }
        if (element.component != null)
        {
            queues.QueueMainThreadUnmount(element);
        }
        // Marks the element as handed over; this is what makes a second visit harmless.
        element.state = KlintUISystem.KlintUISystemElement.State.WAITING_FOR_MAIN_THREAD_UNMOUNT;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MainThread_UnmountElement(KlintUISystem.KlintUISystemElement element)
    {
        // Without a component no callback runs and no state is released here.
        var component = element.component;
        if (component == null)
        {
            return;
        }
        component.GetEngineBridge()?.WillUnmount(element.props);
        component.MainThread_WillUnmount(element.props);
        // Only after both WillUnmount callbacks, so the pending state is still registered while
        // they run.
        stateBlocks.ReleasePendingUnmount(element);
        propsUpdater.MainThread_ReleaseAndInvalidateElement(element);
    }
}
