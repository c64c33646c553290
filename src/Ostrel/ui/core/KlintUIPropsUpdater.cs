/*
 * Carries new props to elements that are already mounted, in two stages, and releases elements
 * that a diff has replaced. UpdateElementProps asks the component, under its storesChangedLock,
 * whether to re-render, update or do nothing; a re-render goes back to the reconciler, an update
 * becomes a main-thread action. MainThread_UpdateElementProps then runs the component's update
 * hook, re-registers changed template interactables and passes the props on to the engine bridge.
 * A release normally waits in the main-thread queue too, but the reconciler calls
 * ReleaseAndInvalidate directly when no main-thread action is pending for the element.
 */
using System.Runtime.CompilerServices;
using Ostrel.Foundation;
using Ostrel.UI.Components;

namespace Ostrel.UI.Core;

/// <summary>
/// Props updates of mounted elements: the component decides between a re-render, a main-thread update or nothing;
/// and the release of elements that a diff replaced.
/// </summary>
internal sealed class KlintUIPropsUpdater
{
    private readonly KlintUIActionQueues queues;
    private readonly KlintUIReconciler reconciler;
    private readonly KlintUISceneNodeRegistry sceneNodes;
    private readonly KlintUIComponentCache componentCache;
    private readonly IComponentRefCount refCount;

    public KlintUIPropsUpdater(KlintUIActionQueues queues, KlintUIReconciler reconciler, KlintUISceneNodeRegistry sceneNodes,
        KlintUIComponentCache componentCache, IComponentRefCount refCount)
    {
        this.queues = queues;
        this.reconciler = reconciler;
        this.sceneNodes = sceneNodes;
        this.componentCache = componentCache;
        this.refCount = refCount;
    }

    public void UpdateElementProps(KlintUISystem.SystemAction action)
    {
        if (action.mElement is not KlintUISystem.KlintUISystemElement element)
        {
            return;
        }
        // The action waited in a queue, so the element may have been unmounted or released since.
        // After a diff the element is the successor, which took over its predecessor's state and
        // so passes only if that one was mounted.
        if (element.state != KlintUISystem.KlintUISystemElement.State.MOUNTED)
        {
            Lumberjack.D(Tags.KLINTUI, "Element is not mounted, dropping props changed: " + element.name);
            return;
        }
        UpdateElementProps(element, action.mPrevProps, action.mUpdateProps);
    }

    private void UpdateElementProps(KlintUISystem.KlintUISystemElement element, KlintUIBaseComponent.Props? prevProps,
        KlintUIBaseComponent.Props? updateProps)
    {
        var component = element.component;
        if (component == null)
        {
            return;
        }
        // The decision and the two Clear calls at the end form one step: a store change recorded
        // under this lock cannot land between them and be wiped unseen. The reconciler's
        // IsUnchanged takes the same lock to ask ShouldComponentRerender.
        lock (component.storesChangedLock)
        {
            component.ComponentWillReceiveProps(prevProps, updateProps);
            if (component.ShouldComponentRerender(updateProps))
            {
                // New props that arrive together with a re-render request go into the re-render, not away.
                if (updateProps != null && updateProps != element.props)
                {
                    // The re-render builds a new element from updateProps, so the computed layout
                    // has to be in them before that element is created.
                    KeepComputedLayout(prevProps, updateProps);
                    reconciler.QueueReRender(element, KlintUISystem.CreateElement(element.name, element.componentType, updateProps, refCount));
                }
                else
                {
                    // A diff passes the successor's own props as updateProps, so the two are the
                    // same object and the element is described again from what it already holds.
                    reconciler.ReRender(element);
                }
            }
            else if (component.ShouldComponentUpdate(updateProps))
            {
                // The action stores prevProps itself, because element.props is overwritten below,
                // possibly before the main thread gets to it.
                var mainUpdate = queues.AllocateMainThreadAction(KlintUISystem.MainThreadAction.Action.UpdateProps);
                mainUpdate.mElement = element;
                mainUpdate.mPrevProps = prevProps;
                mainUpdate.mUpdateProps = updateProps;
                queues.AddToMainThreadQueue(mainUpdate);
                KeepComputedLayout(prevProps, updateProps);
                // Queued behind the props update, so the main thread applies the transform second.
                // With a flex style and no transition creator it is queued; with both set it is
                // not.
                if (updateProps != null && updateProps.updateRectTransform
                    && (updateProps.flexStyle == null || updateProps.onLayoutTransitionEngineBridgeAnimatorCreator == null))
                {
                    var transform = queues.AllocateMainThreadAction(KlintUISystem.MainThreadAction.Action.UpdateObjectTransform);
                    transform.mElement = element;
                    transform.mUpdateProps = updateProps;
                    queues.AddToMainThreadQueue(transform);
                }
                element.props = updateProps;
            }
            // Cleared whichever way the decision went. A re-render request is not lost by this:
            // QueueReRender has set reRenderRequested, which keeps IsUnchanged from skipping the
            // element in a later diff.
            component.storesChanged.Clear();
            component.dispatchTypes.Clear();
        }
    }

    /// <summary>New flex props keep what the last layout pass wrote until the next pass runs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void KeepComputedLayout(KlintUIBaseComponent.Props? prevProps, KlintUIBaseComponent.Props? updateProps)
    {
        // Without a flex style the rect transform belongs to whoever wrote the props and is left
        // alone. For position types other than Relative only the size is carried over.
        if (updateProps?.flexStyle is { } flex && updateProps.rectTransform != null && prevProps?.rectTransform != null
            && prevProps.rectTransform != updateProps.rectTransform)
        {
            updateProps.rectTransform.CopyLayoutFrom(prevProps.rectTransform, flex.PositionType == TesselPositionType.Relative);
        }
    }

    public void MainThread_UpdateElementProps(KlintUISystem.KlintUISystemElement element, KlintUIBaseComponent.Props? prevProps,
        KlintUIBaseComponent.Props? nextProps)
    {
        var component = element.component;
        // Checked again here because the element can be unmounted, or lose its component to a
        // release, between queueing and running.
        if (!element.IsMounted || component == null)
        {
            Lumberjack.W(Tags.KLINTUI, "Dropping props update for element: " + element.name);
            return;
        }
        if (component.HasCollider())
        {
            KlintUISceneNodeTransforms.UpdateCollider(element, null);
        }
        // Must be read before MainThread_OnUpdate, which can replace the template's interactables;
        // afterwards the old ones could no longer be unregistered.
        var handlersBefore = (component as KlintUITemplateComponent)?.interactables;
        component.MainThread_OnUpdate(prevProps, nextProps);
        if (component is KlintUITemplateComponent template && template.interactables != handlersBefore)
        {
            // A new template brought new handlers: input routing serves those, not the destroyed instance's.
            sceneNodes.RemoveTemplateInteractables(handlersBefore);
            sceneNodes.AddTemplateInteractables(template.interactables);
        }
        if (Engine.EngineObject.IsAlive(component.GetEngineBridge()))
        {
            component.GetEngineBridge()!.OnUpdate(prevProps, nextProps);
        }
        // Comes last, so the animator starts after the component and its bridge have received the
        // new props. A missing creator or a null result starts nothing.
        if (nextProps?.onUpdateEngineBridgeAnimatorCreator?.Invoke(element, prevProps, nextProps) is { } animator)
        {
            component.AnimateOnEngineBridge(animator, null);
        }
    }

    public void ReleaseAndInvalidateElement(KlintUISystem.KlintUISystemElement element)
    {
        // Going through the queue places the release behind main-thread actions already waiting
        // for this element, which still need its component.
        var release = queues.AllocateMainThreadAction(KlintUISystem.MainThreadAction.Action.ReleaseAndInvalidateElement);
        release.mElement = element;
        queues.AddToMainThreadQueue(release);
    }

    public void MainThread_ReleaseAndInvalidateElement(KlintUISystem.KlintUISystemElement element) =>
        ReleaseAndInvalidate(element, componentCache, refCount);

    /// <summary>Gives the replaced element's component back to the cache and marks the element INVALID.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ReleaseAndInvalidate(KlintUISystem.KlintUISystemElement element, KlintUIComponentCache componentCache,
        IComponentRefCount refCount)
    {
        if (element.component is { } component)
        {
            // The node and bridge went to the element that replaced this one, or back to the pool.
            component.ResetForCache();
            componentCache.Return(component);
        }
        element.component = null;
        element.props = null;
        element.state = KlintUISystem.KlintUISystemElement.State.INVALID;
        // Runs even when the element had no component, so each element must be released just once
        // or the count drops twice.
        refCount.DecComponentRefCount();
    }
}
