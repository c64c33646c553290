/*
 * Routes action records to the component that does the work, with one entry point for each thread.
 * Both entry points drop an action whose element is already INVALID, then switch on the action's
 * kind and call the renderer, unmounter, props updater or another collaborator synchronously. A
 * system-thread unmount that carries a list goes through UnmountEach, which brackets the whole
 * list as one batch on the queues. A system-thread record is given back to the queues once its
 * handler returns, except while the layout wait is unfinished.
 */
using System.Runtime.CompilerServices;
using Ostrel.Engine;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>Runs one action record of either thread: the handler its kind names, then the record goes back to its pool.</summary>
internal sealed class KlintUIActionDispatcher
{
    /// <summary>
    /// Used here to open and close unmount batches and to take back finished system-thread records.
    /// </summary>
    private readonly KlintUIActionQueues queues;
    private readonly KlintUILayoutBarrier barrier;
    private readonly KlintUIElementRenderer renderer;
    private readonly KlintUIReconciler reconciler;
    private readonly KlintUIPropsUpdater propsUpdater;
    private readonly KlintUIUnmounter unmounter;
    private readonly KlintUILayoutPass layout;
    private readonly KlintUIInputRouter input;
    private readonly KlintUIStoreFanOut stores;

    public KlintUIActionDispatcher(KlintUIActionQueues queues, KlintUILayoutBarrier barrier, KlintUIElementRenderer renderer,
        KlintUIReconciler reconciler, KlintUIPropsUpdater propsUpdater, KlintUIUnmounter unmounter, KlintUILayoutPass layout,
        KlintUIInputRouter input, KlintUIStoreFanOut stores)
    {
        this.queues = queues;
        this.barrier = barrier;
        this.renderer = renderer;
        this.reconciler = reconciler;
        this.propsUpdater = propsUpdater;
        this.unmounter = unmounter;
        this.layout = layout;
        this.input = input;
        this.stores = stores;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DispatchMainThreadAction(KlintUISystem.MainThreadAction action)
    {
        // The state is read when the action runs, because the element can become invalid after the
        // action was created. An action with no element passes this test, which lets kinds such as
        // RunOnMainThread and SystemThreadSetEvent reach the switch.
        if (action.mElement is KlintUISystem.KlintUISystemElement { state: KlintUISystem.KlintUISystemElement.State.INVALID } invalid)
        {
            Lumberjack.W(Tags.KLINTUI, "Invalid MainThreadAction " + invalid.name + " with state: " + invalid.state);
            return;
        }
        // Null when the action names no element or one of another class. The cases that write
        // element! make no check at run time, so whoever creates such an action must supply a
        // KlintUISystemElement.
        var element = action.mElement as KlintUISystem.KlintUISystemElement;
        switch (action.mAction)
        {
            case KlintUISystem.MainThreadAction.Action.Mount:
                renderer.MainThread_MountElement(element!, action.mParentSceneNode);
                break;
            case KlintUISystem.MainThreadAction.Action.DidMount:
                KlintUIElementRenderer.MainThread_DidMountElement(element!);
                break;
            case KlintUISystem.MainThreadAction.Action.ApplyLayout:
                KlintUIElementRenderer.MainThread_ApplyLayout(element!);
                break;
            case KlintUISystem.MainThreadAction.Action.Unmount:
                unmounter.MainThread_UnmountElement(element!);
                break;
            case KlintUISystem.MainThreadAction.Action.ReleaseAndInvalidateElement:
                propsUpdater.MainThread_ReleaseAndInvalidateElement(element!);
                break;
            case KlintUISystem.MainThreadAction.Action.UpdateProps:
                propsUpdater.MainThread_UpdateElementProps(element!, action.mPrevProps, action.mUpdateProps);
                break;
            case KlintUISystem.MainThreadAction.Action.SystemThreadSetEvent:
                // The handlers run synchronously, so the actions dispatched on this thread before
                // this one have finished when the barrier is signalled.
                barrier.WakeUpSystemThread();
                break;
            case KlintUISystem.MainThreadAction.Action.UpdateObjectTransform:
                // Does nothing unless the component has a scene node and the action carries props.
                // A node whose transform is not a RectTransform passes null for that argument.
                if (element?.component?.GetSceneNode() is { } node && action.mUpdateProps != null)
                {
                    KlintUISceneNodeTransforms.UpdateSceneNodeTransforms(element, action.mUpdateProps, node.Transform as RectTransform,
                        KlintUIRectTransform.TransformMask.ALL);
                }
                break;
            case KlintUISystem.MainThreadAction.Action.RunOnMainThread:
                action.mRunnable?.Invoke();
                break;
        }
    }

    /// <summary>One element of an unmount batch, as an Unmount action naming it would run.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DispatchBatchedUnmount(KlintUIElement item)
    {
        // An element of another class is passed over silently, while an invalid one is logged. An
        // exception from the unmounter goes to the caller, unlike in UnmountEachInBatch.
        if (item is not KlintUISystem.KlintUISystemElement element)
        {
            return;
        }
        if (element.state == KlintUISystem.KlintUISystemElement.State.INVALID)
        {
            Lumberjack.W(Tags.KLINTUI, "Invalid MainThreadAction " + element.name + " with state: " + element.state);
            return;
        }
        unmounter.MainThread_UnmountElement(element);
    }

    /// <summary>Unmounts a diff's batch as separate actions would: an element already invalid is skipped, and one that fails is logged without stopping the rest.</summary>
    private void UnmountEach(List<KlintUIElement> elements)
    {
        // The finally block pairs this call with EndUnmountBatch even when the loop is left by an
        // exception, so the queues are not left inside an open batch.
        queues.BeginUnmountBatch();
        try
        {
            UnmountEachInBatch(elements);
        }
        finally
        {
            queues.EndUnmountBatch();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UnmountEachInBatch(List<KlintUIElement> elements)
    {
        foreach (var item in elements)
        {
            // The state is tested just before each element's turn, not once for the whole list, so
            // an element that an earlier unmount in this loop made INVALID is skipped too.
            if (item is not KlintUISystem.KlintUISystemElement element || element.state == KlintUISystem.KlintUISystemElement.State.INVALID)
            {
                continue;
            }
            try
            {
                unmounter.UnmountElement(element);
            }
            catch (Exception e)
            {
                Lumberjack.E(Tags.KLINTUI, e);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DispatchSystemThreadAction(KlintUISystem.SystemAction action)
    {
        if (action.mElement is KlintUISystem.KlintUISystemElement { state: KlintUISystem.KlintUISystemElement.State.INVALID })
        {
            return;
        }
        var element = action.mElement as KlintUISystem.KlintUISystemElement;
        switch (action.mAction)
        {
            case KlintUISystem.SystemAction.Action.ElementNeedsMount:
                renderer.MountElement(element!, action.mParentSceneNode);
                break;
            case KlintUISystem.SystemAction.Action.TreeNeedsMount:
                // The root is read when the action runs, so the tree's current root at that moment
                // is mounted. A missing tree or root mounts nothing, and the record is still freed
                // below.
                if (action.mRenderTree?.currentRoot is KlintUISystem.KlintUISystemElement root)
                {
                    renderer.MountElement(root, action.mRenderTree.rootSceneNode);
                }
                break;
            case KlintUISystem.SystemAction.Action.ElementNeedsUnmount:
                // A filled list takes precedence over mElement. With three elements in the list,
                // all three are unmounted inside one batch and mElement is ignored; with an empty
                // list, mElement alone is unmounted, outside a batch, and must not be null.
                if (action.mElements.Count > 0)
                {
                    UnmountEach(action.mElements);
                }
                else
                {
                    unmounter.UnmountElement(element!);
                }
                break;
            case KlintUISystem.SystemAction.Action.ElementNeedsRender:
                // The parent may be null, and becomes null if it is not a KlintUISystemElement;
                // the element and the render tree are required.
                renderer.RenderUnmountedElement(element!, action.mRenderTree!,
                    action.mParentElement as KlintUISystem.KlintUISystemElement, action.mIsReRender);
                break;
            case KlintUISystem.SystemAction.Action.ReleaseAndInvalidateElement:
                propsUpdater.ReleaseAndInvalidateElement(element!);
                break;
            case KlintUISystem.SystemAction.Action.UpdateProps:
                propsUpdater.UpdateElementProps(action);
                break;
            case KlintUISystem.SystemAction.Action.DiffAndRenderTree:
                reconciler.DiffAndRenderTree(action.mRenderTree!, action.mElement!);
                break;
            case KlintUISystem.SystemAction.Action.DiffAndRenderElement:
                reconciler.PrepareForDiff(action);
                break;
            case KlintUISystem.SystemAction.Action.DiffElements:
                reconciler.HandleDiffElementsAction(action);
                break;
            case KlintUISystem.SystemAction.Action.DataStoreUpdate:
                stores.EnqueueDataStoreUpdate(action);
                break;
            case KlintUISystem.SystemAction.Action.SystemThreadWaitEventAndCalculateLayout:
                // False means the wait is not over. The return then skips both the layout and
                // FreeSystemAction, since a freed record could be handed out again while it is
                // still queued. On true, the layout is calculated and the record is freed as
                // usual.
                if (!barrier.HandleSystemWaitEvent(action))
                {
                    // Back at the front of the deque: it must stay intact.
                    return;
                }
                layout.CalculateLayout(action.mElement);
                break;
            case KlintUISystem.SystemAction.Action.AddSystemThreadWakeUpEvent:
                barrier.AddSystemThreadWakeUpEvent();
                break;
            case KlintUISystem.SystemAction.Action.HandleDispatch:
                stores.EnqueueDispatchable(action);
                break;
            case KlintUISystem.SystemAction.Action.HandleInputEvent:
                input.HandleSystemInputEvent(action.mInputEventArgs);
                break;
            case KlintUISystem.SystemAction.Action.RunOnSystemThread:
                action.mRunnable?.Invoke();
                break;
        }
        // Runs as soon as the handler returns, even for kinds that only enqueue work. Handlers
        // that receive the whole action, such as EnqueueDispatchable or PrepareForDiff, must
        // therefore take what they need from it before returning and not keep the record itself.
        queues.FreeSystemAction(action);
    }
}
