/*
 * Takes element subtrees down in stages. UnmountSubtree detaches the elements and starts exit
 * animations, ProcessUnmountWaitingList later releases those that had to wait, and
 * MainThread_UnmountElement does the final clean-up. A subtree shares one animation counter, and
 * the element's state keeps it from being queued twice.
 */
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

public partial class KlintUISystem
{
    private readonly List<KlintUISystemElement> elementsWaitingForUnmount = new();

    internal int ElementsWaitingForUnmountCount => elementsWaitingForUnmount.Count;

    /// <summary>
    /// The result is dropped because a waiting element has already put itself on the waiting list.
    /// </summary>
    partial void UnmountElement(KlintUISystemElement element) => UnmountSubtree(element);

    /// <summary>
    /// Starts unmounting the element's subtree; true when the element or one below it waits for an exit animation.
    /// </summary>
    private bool UnmountSubtree(KlintUISystemElement element)
    {
        RemoveFromStoreSubscriptions(element);
        UnsubscribeAllEvents(element);
        var component = element.component;
        if (component is KlintUITemplateComponent template)
        {
            RemoveTemplateInteractables(template.interactables);
        }
        layout.Forget(element);
        RemoveFromSceneNodeHash(component?.GetSceneNode());
        // Register the state as pending before releasing it, so that it is still registered for
        // the callbacks that run at the final unmount.
        RegisterPendingUnmountStateBlock(element);
        ReleaseStateblock(element);

        // Only the element the unmount started from has no counter yet; the loop below hands the
        // counter to each child before recursing.
        bool top = element.unmountAnimRefCount == null;
        var counter = element.unmountAnimRefCount ??= new KlintUISystemElement.TransitionRefCount();
        bool waiting = counter.count > 0;
        element.state = KlintUISystemElement.State.WAITING_FOR_UNMOUNT;

        if (element.props?.onUnmountEngineBridgeAnimator is { } exitAnimator && component != null)
        {
            element.state = KlintUISystemElement.State.TRANSITIONING_TO_UNMOUNT;
            counter.count++;
            // The callback hops back to the system thread, so state and counter change on the
            // thread that reads them in the waiting-list pass.
            component.AnimateOnEngineBridge(new ExitAnimatorGate(exitAnimator), () => RunOnSystemThread(() =>
            {
                element.state = KlintUISystemElement.State.WAITING_FOR_UNMOUNT;
                counter.count--;
            }));
            waiting = true;
        }

        bool childWaiting = false;
        foreach (var item in element.children)
        {
            if (item is not KlintUISystemElement child)
            {
                continue;
            }
            child.unmountAnimRefCount = counter;
            bool childIsWaiting = UnmountSubtree(child);
            // With nothing animating so far the child is released now. Otherwise it already sits
            // on the waiting list.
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
            // Added after its children, so the list holds children before their parent.
            elementsWaitingForUnmount.Add(element);
        }
        else if (top)
        {
            FinallyUnmount(element);
        }
        return waiting || childWaiting;
    }

    partial void ProcessUnmountWaitingList()
    {
        // Compacts in place: if only B of [A, B, C] is done, C moves to index 1 and the one
        // leftover slot at the end is removed.
        int kept = 0;
        for (int i = 0; i < elementsWaitingForUnmount.Count; i++)
        {
            var element = elementsWaitingForUnmount[i];
            if (element.unmountAnimRefCount is { count: > 0 })
            {
                elementsWaitingForUnmount[kept++] = element;
                continue;
            }
            FinallyUnmount(element);
        }
        elementsWaitingForUnmount.RemoveRange(kept, elementsWaitingForUnmount.Count - kept);
    }

    /// <summary>Queues the main-thread unmount of the subtree, children before their parent, each element once.</summary>
    private void FinallyUnmount(KlintUISystemElement element)
    {
        foreach (var item in element.children)
        {
            if (item is KlintUISystemElement child)
            {
                FinallyUnmount(child);
            }
        }
        // Skips elements already queued, which a parent's walk meets again, and those still
        // animating.
        if (element.state != KlintUISystemElement.State.WAITING_FOR_UNMOUNT)
        {
            return;
        }
        if (element.component != null)
        {
            var unmount = AllocateMainThreadAction(MainThreadAction.Action.Unmount);
            unmount.mElement = element;
            AddToMainThreadQueue(unmount);
        }
        // Set even without a component: there is nothing to unmount on the main thread, but the
        // element still counts as handled.
        element.state = KlintUISystemElement.State.WAITING_FOR_MAIN_THREAD_UNMOUNT;
    }

    partial void MainThread_UnmountElement(KlintUISystemElement element)
    {
        var component = element.component;
        if (component == null)
        {
            return;
        }
        // The engine object may be gone before this action runs; then only the bridge callback is
        // skipped.
        if (Engine.EngineObject.IsAlive(component.GetEngineBridge()))
        {
            component.GetEngineBridge()!.WillUnmount(element.props);
        }
        component.MainThread_WillUnmount(element.props);
        ReleasePendingUnmountStateBlock(element);
        // Comes last because the callbacks above still need the component and props.
        MainThread_ReleaseAndInvalidateElement(element);
    }
}
